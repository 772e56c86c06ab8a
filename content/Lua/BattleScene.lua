-- The desktop program's battle scene: the login view steps aside at once (so its first-run guide does not
-- start) and the sample battle runs one duel after another.
local BattleScene = {}

function BattleScene.Start()
  LumViewMgr.Instance:Hide(2001)
  require("Battle/SampleBattle").Start({ again = true })
end

return BattleScene
