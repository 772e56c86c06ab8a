-- The game module: the host requires it first and calls Game.New():OnInit(false).
Game = {}

local GameInitSucceed = 2

local game = {}
game.__index = game

function Game.New()
  return setmetatable({ started = false }, game)
end

function game:OnInit(isDebug)
  self.started = true
  self.onInitSucceed = function(msg)
    print("[Game] heard GameInitSucceed")
  end
  LumLuaUtils.AddListener(GameInitSucceed, self.onInitSucceed)
  print("[Game] started")
end

function game:OnDestroy()
  if self.onInitSucceed then
    LumLuaUtils.RemoveListener(GameInitSucceed, self.onInitSucceed)
    self.onInitSucceed = nil
  end
  print("[Game] stopped")
end

return Game
