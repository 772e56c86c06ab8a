-- The game module: the host requires it first and calls Game.New():OnInit(false).
Game = {}

-- Raised with the focus state as payload (one-argument listeners need a payload).
local ApplicationFocusNotice = 1028
-- The phone's back key (Escape on the desktop), raised with an empty payload.
local InitiativeExit = 10005

local game = {}
game.__index = game

function Game.New()
  return setmetatable({ started = false }, game)
end

function game:OnInit(isDebug)
  self.started = true
  self.onFocus = function(focused)
    print("[Game] focus " .. tostring(focused))
  end
  LumLuaUtils.AddListener(ApplicationFocusNotice, self.onFocus)
  self.onBack = function()
    print("[Game] back key")
  end
  LumLuaUtils.AddListener(InitiativeExit, self.onBack)
  require("Showcase").Start()
  -- The host bridge knows the distribution channel the phone's host activity named (a default on a desktop).
  local mobile = LumSingle.GetManager(LumMobileHandler)
  if mobile then
    print("[Game] channel " .. mobile.Channel)
  end
  print("[Game] started")
end

function game:OnDestroy()
  if Showcase then
    Showcase.Stop()
  end
  if self.onFocus then
    LumLuaUtils.RemoveListener(ApplicationFocusNotice, self.onFocus)
    self.onFocus = nil
  end
  if self.onBack then
    LumLuaUtils.RemoveListener(InitiativeExit, self.onBack)
    self.onBack = nil
  end
  print("[Game] stopped")
end

return Game
