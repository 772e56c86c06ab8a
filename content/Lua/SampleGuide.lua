-- The sample's first-run guide: the screen dims with a hole over the battle button and a finger on it; the
-- tap goes through only there; then the guide character tells the player what comes next.
local SampleGuide = {}

local GuideFinish = 1008
local GuideComplete = 1004

local LoginView = 2001
local TapBattle = 1
local Story = 2
local Finger = 203001
local Portrait = 9101

-- Stored once the guide has run, so later starts go straight on.
local DoneKey = "SampleGuideDone"

local function guide() return LumSingle.GetManager(LumGuideMgr) end

function SampleGuide.Start(onDone)
  local g = guide()
  if g == nil or LumCoreSetting.GetPlayerInt(DoneKey) == 1 then
    if onDone then onDone() end
    return
  end
  g.IsEnable = true
  local finished, completed
  finished = function(id)
    if id == TapBattle then
      -- The battle button goes back into its view and the step completes; the story follows.
      g:OnActiveGuide()
      g:ParsingConditions(Story, 0.6, 0, 2, 0, 0, "", false, 0)
      g:OnEnableStory(Story, Portrait, 1, "Lumi · 向导",
        "Well done! Battles start from here. 很好！战斗从这里开始。Tap the box to go on.", 0.03, 0, "")
    end
  end
  completed = function(id)
    if id == Story then
      LumLuaUtils.RemoveListener(GuideFinish, finished)
      LumLuaUtils.RemoveListener(GuideComplete, completed)
      g:OnCloseView()
      LumCoreSetting.SetPlayerInt(DoneKey, 1)
      print("[Guide] done")
      if onDone then onDone() end
    end
  end
  LumLuaUtils.AddListener(GuideFinish, finished)
  LumLuaUtils.AddListener(GuideComplete, completed)
  g:ParsingConditions(TapBattle, 0.7, 0, 1, 0, 0.8, "Tap Battle for your first fight! 点击战斗！", false, Finger)
  LumGuideLogic.OnEnableMask(TapBattle, 1, LoginView, 300, "BtnBattle")
  print("[Guide] started")
end

return SampleGuide
