-- A few seconds of the extension functions at work on the launch screen: the script loads a small view,
-- then moves, sizes and tweens its label and slider, counts a number up, and removes the view again.
Showcase = {}

local Yoyo = 1

function Showcase.Start()
  local root = LumSingle.root
  if root == nil or ZbLuaExtensions.IsNull(root) then
    return
  end
  local parent = root.Transform:Find('ViewRoot/Canvas')
  if parent == nil then
    return
  end
  Showcase.stopped = false
  LumLuaUtils.Load('Prefab', 'View/Com/Showcase/ShowcaseView', function(args)
    local template = args[0]
    -- Stopped while its view was loading (a scene that shows something else), it shows nothing.
    if Showcase.stopped then
      return
    end
    if template == nil then
      print('[Showcase] no view')
      return
    end
    local view = EngineObject.Instantiate(template, parent, false)
    Showcase.view = view
    -- Near the top of the screen, clear of the wait view the login view shows while it loads and of the models
    -- the skins scene lends.
    view.Transform:SetPosY(840)
    local label = view.Transform:Find('Label')
    local text = view.Transform:Find('Label/Text'):GetComponent(Text)
    local slider = view.Transform:Find('Slider'):GetComponent(Slider)
    local count = view.Transform:Find('Count'):GetComponent(Text)

    label:SetAnchPos(-120, 20)
    label:SetSize(420, 70)
    text:DoText('扩展函数 extension functions', 1.5)
    slider:OnSliderTween(0, 1, 2.5, function() print('[Showcase] slider done') end)
    count:DoNumber(0, 12345, 2.5)
    label:DoScale(1.05, 0.6, Yoyo)
    LumLuaUtils.AddOnceTimer(function()
      label:SetAnchoredPosX(0)
      label:SetSizeX(600)
    end, 0.8, 0)
    LumLuaUtils.AddOnceTimer(function() Showcase.Stop() end, 5, 0)
    print('[Showcase] running')
  end)
end

function Showcase.Stop()
  Showcase.stopped = true
  if Showcase.view ~= nil and not ZbLuaExtensions.IsNull(Showcase.view) then
    Tweens.Kill(Showcase.view.Transform:Find('Label'), false)
    EngineObject.Destroy(Showcase.view)
  end
  Showcase.view = nil
end

return Showcase
