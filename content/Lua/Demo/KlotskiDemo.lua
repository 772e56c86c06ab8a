-- The sliding-block puzzle demo: lays out the classic opening on the host's board, runs the clock and reports
-- steps and the win. Block types: 0 a 1 x 1 soldier, 1 the 2 x 2 block that must reach the exit, 2 a 2 x 1
-- general, 3 a 1 x 2 general. Grid points are (column 0-3, row 0-4) from the bottom left; the exit is below
-- the middle two columns.
local KlotskiDemo = {}

local MinGameKlotskiWon = 1006
local MinGameKlotskiStep = 1007

local layout = {
  { 1, 1, 3 }, { 3, 0, 3 }, { 3, 3, 3 }, { 3, 0, 1 }, { 3, 3, 1 },
  { 2, 1, 2 }, { 0, 1, 1 }, { 0, 2, 1 }, { 0, 0, 0 }, { 0, 3, 0 },
}

function KlotskiDemo.Open(game)
  KlotskiDemo.game = game
  if not KlotskiDemo.onStep then
    KlotskiDemo.onStep = function(steps)
      print("[Klotski] step " .. tostring(steps))
    end
    KlotskiDemo.onWon = function()
      print("[Klotski] won in " .. Store.Steps .. " steps and " .. Store.Time .. " s")
    end
    LumLuaUtils.AddListener(MinGameKlotskiStep, KlotskiDemo.onStep)
    LumLuaUtils.AddListener(MinGameKlotskiWon, KlotskiDemo.onWon)
  end
  KlotskiDemo.Restart()
end

function KlotskiDemo.Restart()
  local game = KlotskiDemo.game
  game:ResetGame()
  for _, b in ipairs(layout) do
    game:OnInitBlocks(b[1], b[2], b[3])
  end
  game:EnableTime(true)
end

function KlotskiDemo.Close()
  if KlotskiDemo.onStep then
    LumLuaUtils.RemoveListener(MinGameKlotskiStep, KlotskiDemo.onStep)
    LumLuaUtils.RemoveListener(MinGameKlotskiWon, KlotskiDemo.onWon)
    KlotskiDemo.onStep, KlotskiDemo.onWon = nil, nil
  end
end

return KlotskiDemo
