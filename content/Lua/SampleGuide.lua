-- The sample's first-run guide, once the notice is closed: the screen dims with the login view's Start button lit
-- and a finger on it; on the main screen the guide character tells what it holds; then the main screen's battle
-- entry is lit, and its tap starts the first fight. Each tap goes through only where the guide lights the screen.
local SampleGuide = {}

local GuideFinish = 1008
local GuideComplete = 1004
local DuelChangeState = 104

local LoginView = 2001
local SecondView = 5001
local TapStart = 1
local Story = 2
local TapBattle = 3
local Finger = 203001
local Portrait = 9101

-- Stored once the guide has run, so later starts go straight on.
local DoneKey = "SampleGuideDone"

-- Where the guide stands: nil while none runs; "story" from the press on Start until the main screen is up, "fight"
-- from the press on Battle until the duel starts.
local waiting = nil

local function guide() return LumSingle.GetManager(LumGuideMgr) end

function SampleGuide.Start(onDone)
  local g = guide()
  if g == nil or LumCoreSetting.GetPlayerInt(DoneKey) == 1 or waiting ~= nil then
    if onDone then onDone() end
    return
  end
  g.IsEnable = true
  local finished, completed, fighting
  -- A press on the lit button finishes its step; the button stays lit above the dim until what its own tap does
  -- shows (the main screen, the fight), so the release still reaches it.
  finished = function(id)
    if id == TapStart then
      waiting = "story"
    elseif id == TapBattle then
      waiting = "fight"
    end
  end
  fighting = function()
    if waiting == "fight" then
      waiting = "done"
      g:OnActiveGuide()
    end
  end
  completed = function(id)
    if id == Story then
      g:ParsingConditions(TapBattle, 0.7, 0, 1, 0, 0.8, "Tap Battle for your first fight! 点击战斗，开始第一场战斗！", false, Finger)
      LumGuideLogic.OnEnableMask(TapBattle, 1, SecondView, 300, "BtnBattle")
    elseif id == TapBattle then
      LumLuaUtils.RemoveListener(GuideFinish, finished)
      LumLuaUtils.RemoveListener(GuideComplete, completed)
      LumLuaUtils.RemoveListener(DuelChangeState, fighting)
      g:OnCloseView()
      waiting = nil
      LumCoreSetting.SetPlayerInt(DoneKey, 1)
      print("[Guide] done")
      if onDone then onDone() end
    end
  end
  LumLuaUtils.AddListener(DuelChangeState, fighting)
  LumLuaUtils.AddListener(GuideFinish, finished)
  LumLuaUtils.AddListener(GuideComplete, completed)
  waiting = "start"
  g:ParsingConditions(TapStart, 0.7, 0, 1, 0, 0.8, "Tap Start to enter the game! 点击开始，进入游戏！", false, Finger)
  LumGuideLogic.OnEnableMask(TapStart, 1, LoginView, 300, "BtnOpen")
  print("[Guide] started")
end

-- Told by the script view manager whenever a view has finished showing.
function SampleGuide.ViewShown(id)
  local g = guide()
  if waiting ~= "story" or id ~= SecondView or g == nil then
    return
  end
  waiting = "battle"
  g:OnActiveGuide()
  g:ParsingConditions(Story, 0.6, 0, 2, 0, 0, "", false, 0)
  g:OnEnableStory(Story, Portrait, 1, "Lumi · 向导",
    "This is the main screen: the mini-games are here, and so are battles. 这里是主界面：小游戏和战斗都在这里。Tap the box to go on.", 0.02, 0, "")
end

return SampleGuide
