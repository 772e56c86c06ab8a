-- The tile board demo: a 9 x 9 board in fog; the walker starts at S and every tile it reaches reveals its
-- neighbours. Plain tiles are type 0, a flag (3) and a chest (5) end a walk on them, rocks (99) are drawn but
-- stay obstacles (a tile revealed twice is an obstacle again). Tiles are numbered from 1, row by row.
local TilesDemo = {}

local NewBattleMoveFinish = 1009
local NewBattleMoveStep = 1012

local map = {
  "S..#.....",
  ".#...##..",
  ".#.F..#..",
  "...##.#.C",
  "#.......#",
  "..#.##...",
  ".F#...#..",
  "..#.#....",
  "....#..C.",
}

local width, height = 9, 9

local function cell(index)
  local row = (index - 1) // width
  local col = (index - 1) % width
  return map[row + 1]:sub(col + 1, col + 1), col, row
end

function TilesDemo.Reveal(index)
  if TilesDemo.revealed[index] then
    return
  end
  TilesDemo.revealed[index] = true
  local board, pics = TilesDemo.board, TilesDemo.pictures
  local c = cell(index)
  if c == "#" then
    board:OnBindleObj(index, 99, pics.rock)
    board:OnBindleObj(index, 99, pics.rock)
  elseif c == "C" then
    board:OnBindleObj(index, 5, pics.chest)
  elseif c == "F" then
    board:OnBindleObj(index, 3, pics.flag)
  else
    board:OnBindleObj(index, 0, pics.grass)
  end
end

function TilesDemo.RevealAround(index)
  local _, col, row = cell(index)
  TilesDemo.Reveal(index)
  if row > 0 then TilesDemo.Reveal(index - width) end
  if row < height - 1 then TilesDemo.Reveal(index + width) end
  if col > 0 then TilesDemo.Reveal(index - 1) end
  if col < width - 1 then TilesDemo.Reveal(index + 1) end
end

function TilesDemo.Open(board, player, grass, chest, flag, rock)
  TilesDemo.board = board
  TilesDemo.pictures = { grass = grass, chest = chest, flag = flag, rock = rock }
  TilesDemo.revealed = {}
  if not TilesDemo.onFinish then
    TilesDemo.onFinish = function(index)
      if index < 0 then
        print("[Tiles] no way there")
        return
      end
      local c = cell(index)
      print("[Tiles] walk ended on tile " .. index .. (c == "C" and ", a chest!" or ""))
      TilesDemo.RevealAround(index)
    end
    TilesDemo.onStep = function(steps)
      print("[Tiles] walking " .. steps .. " steps")
    end
    LumLuaUtils.AddListener(NewBattleMoveFinish, TilesDemo.onFinish)
    LumLuaUtils.AddListener(NewBattleMoveStep, TilesDemo.onStep)
  end
  board:OnStart(player)
  TilesDemo.RevealAround(1)
  board:OnBindleStarObj(1)
end

return TilesDemo
