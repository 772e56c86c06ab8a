-- The data module: owns the notice tables 101 (skills and buffs) and 102 (animation events).
DataMgr = {}

local CastSkillNotice = 1013

local data = {}
data.__index = data

function DataMgr.New()
  return setmetatable({ tables = {}, store = {} }, data)
end

function data:OnInit()
  self.tables[101] = {}
  self.tables[102] = {}
  self.onCast = function(msg)
    -- One line a cast: off the console unless the run asks for verbose lines.
    Log.Verbose("[DataMgr] skill " .. tostring(msg.SkillId) .. " cast by " .. tostring(msg.Owner))
  end
  LumLuaUtils.AddListener(CastSkillNotice, self.onCast)
  print("[DataMgr] started")
end

function data:ResetData()
  self.store = {}
  if self.onCast then
    LumLuaUtils.RemoveListener(CastSkillNotice, self.onCast)
    self.onCast = nil
  end
end

function data:GetData(id)
  return self.tables[id]
end

function data:SetData(id, value)
  self.store[id] = value
end

return DataMgr
