-- The desktop program's mini-game scenes: the login view steps aside at once (so its first-run guide does not
-- start) and the mini-game's view opens over the second view, as the second view's entry opens it. Back walks
-- back through the second view to the login view.
local ViewScene = {}

local LoginView = 2001
local SecondView = 5001

function ViewScene.Start(id)
  -- The scene shows the mini-game alone: the showcase of the first seconds steps aside too.
  if Showcase then
    Showcase.Stop()
  end
  local views = LumViewMgr.Instance
  views:Hide(LoginView)
  views:Show(SecondView)
  views:Show(id)
end

return ViewScene
