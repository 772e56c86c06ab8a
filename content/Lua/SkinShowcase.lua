-- The composed skins at work: two heroes and a slime are lent from the unit-model pool and stood on the
-- interface; the swordsman swaps his head for the red one, and after a while he is returned to the pool and lent
-- again, showing his basic skin once more (the pool keeps the model, the agent restores its look).
SkinShowcase = {}

local Swordsman = 1001
local Mage = 1002
local Slime = 2001

local function Agent()
  return LumSingle.GetManager(LumMixAndMatchSkinAgent)
end

local function Stand(model, x, y)
  local canvas = LumSingle.root.Transform:Find('ViewRoot/Canvas')
  model:SetParent(canvas, false)
  model.LocalPosition = Vector3(x, y, 0)
  model.LocalScale = Vector3(2, 2, 1)
  SkinShowcase.models[#SkinShowcase.models + 1] = model
end

function SkinShowcase.Start()
  local agent = Agent()
  if agent == nil or LumSingle.root == nil then
    print('[Skins] no skin agent')
    return
  end
  if Showcase then
    Showcase.Stop()
  end
  -- The models draw at the order their templates give them, above the views' own layers but below the wait
  -- view and the guide: the login view steps aside at once, as in the battle scene, so neither its wait view nor
  -- its first-run guide covers them.
  LumViewMgr.Instance:Hide(2001)
  SkinShowcase.models = {}
  agent:LoadMonsterByPool(Mage, function(model) Stand(model, 300, -700) end)
  agent:LoadMonsterByPool(Slime, function(model) Stand(model, 0, -700) end)
  agent:LoadMonsterByPool(Swordsman, function(model)
    Stand(model, -300, -700)
    print('[Skins] lent ' .. Swordsman)
    agent:OnUpCharacterSkin(Swordsman, model, 'head/red')
    agent:OnUpCharacterSkin(Swordsman, model, { 'body/green' })
    print('[Skins] swapped head/red body/green')
    LumLuaUtils.AddOnceTimer(function()
      agent:PushMonsterByPool(Swordsman, model)
      print('[Skins] returned ' .. Swordsman)
      agent:LoadMonsterByPool(Swordsman, function(again)
        Stand(again, -300, -700)
        print('[Skins] lent again with the basic skin')
      end)
    end, 1.5, 0)
  end)
end

return SkinShowcase
