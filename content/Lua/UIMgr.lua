-- The script view manager: the host's view manager calls these at fixed points of a view's life.
UIMgr = {}

local InitiativeExit = 10005

local ui = {}
ui.__index = ui

function UIMgr.New()
  return setmetatable({ views = {} }, ui)
end

function ui:Init()
  self.onExit = function(msg)
    print("[UIMgr] heard InitiativeExit")
  end
  LumLuaUtils.AddListener(InitiativeExit, self.onExit)
  print("[UIMgr] started")
end

function ui:OnInit(id, trans) self.views[id] = { trans = trans } end
function ui:OnFinish(id) end
function ui:OnDestroy()
  if self.onExit then
    LumLuaUtils.RemoveListener(InitiativeExit, self.onExit)
    self.onExit = nil
  end
  self.views = {}
end
function ui:OnSimpleUnLock(id, state) end
function ui:OnShow(id, preID, args) end
function ui:OnHide(id) end
function ui:UnloadFree(id) self.views[id] = nil end
function ui:CallLuaFuncFloat(id, luaFuncName, args) end
function ui:CallLuaFunc(id, luaFuncName, args) end

return UIMgr
