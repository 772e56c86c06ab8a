-- The drawing board demo: wakes the board's driver once the view stands and feeds it the pointer, as the
-- drawing view's script does. Positions are local to the board with the origin at its centre.
local DrawDemo = {}

function DrawDemo.Open(driver)
  DrawDemo.driver = driver
  driver:OnAwake()
  driver:Clear()
end

function DrawDemo.Down(pos)
  DrawDemo.driver:DrawStart(pos)
end

function DrawDemo.Move(pos)
  DrawDemo.driver:DrawLine(pos)
end

function DrawDemo.Up()
  DrawDemo.driver:DrawEnd()
end

-- 0 black, 1 red, 2 green, 3 yellow.
function DrawDemo.Colour(index)
  DrawDemo.driver:ChangeColor(index)
end

function DrawDemo.Size(size)
  DrawDemo.driver:ChangeSize(size)
end

function DrawDemo.Clear()
  DrawDemo.driver:Clear()
end

return DrawDemo
