-- The lists demo: a recycling grid of many items (two per line) and a loop list whose items are 100, 160 and
-- 40 high. The host builds the two list objects; this module fills them, as a view's script would.
local ListsDemo = {}

local Vertical = 2 -- LumScrollViewBasic.Arrangement.Vertical
local loopHeights = { 100, 160, 40 }

local function label(go)
  return go.Transform:Find("Label").GameObject:GetComponent("Text")
end

function ListsDemo.Open(list, loop, count)
  count = count or 1000
  list.onInitializeItem = function(go, index)
    label(go).TextValue = "Item " .. (index + 1)
  end
  list:OnInit(count, 12, 12, Vertical, 2)

  loop.onInitializeItem = function(go, index)
    local h = loopHeights[index % 3 + 1]
    local rect = go.Transform
    rect:SetSize(rect.SizeDelta.X, h)
    label(go).TextValue = "Row " .. (index + 1) .. ": " .. h .. " high"
  end
  loop:OnInit(60, 10, 0, Vertical, 1)
end

return ListsDemo
