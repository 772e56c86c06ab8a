-- The sample battle: two sides of three units on the battle canvas. The script binds the battle view's agent
-- to the controller, spawns the units, gives them their attributes and skills, starts the duel, keeps the
-- health bars in step with the units' reports, withdraws the dead and ends the duel when a side is empty.
-- Besides the units' own skills and bullets, the script deals blows of every kind through the agent, so each
-- kind of hit number shows in every duel. The buffs a unit carries show as chips over its health bar.
SampleBattle = {}

local DuelChangeState = 104
local UpOwnComAttrNotice = 1017
local UpOwnTargetNotice = 1020
local BattleInjuryNotice = 1021
local UpBuffMsgNotice = 1015
local DeleteBuffNotice = 1016

local ViewId = 3001
local NormalSkill = 101
local HeroSkills = { 102, 104 }
local AgentUnit = 99

-- Unit id, resource id, slot under the side root; location 1 is the attacking side.
local Sides = {
  [1] = { { 11, 1001, '1' }, { 12, 1002, '2' }, { 13, 1001, '3' } },
  [2] = { { 21, 2001, '1' }, { 22, 2001, '2' }, { 23, 2001, '3' } },
}

-- Script attribute ids: base max HP, current HP, damage, defence, max MP.
local function Attributes(hp, damage, defense)
  return { [11005001] = hp, [11010011] = hp, [11010009] = damage, [11010010] = defense, [11000069] = 100 }
end

local Stats = {
  [1001] = Attributes(1200, 90, 20),
  [1002] = Attributes(900, 120, 10),
  [2001] = Attributes(2200, 80, 15),
}

-- A chip's sign and colour for each buff that has an icon: attribute gains (attack, shield), a ban (stun), a
-- resistance (to stun) and conditions that react to battle events (frenzy, last stand).
local BuffChips = {
  [1001] = { '攻', Color.New(0.75, 0.22, 0.17, 1) },
  [1002] = { '晕', Color.New(0.56, 0.36, 0.94, 1) },
  [1003] = { '盾', Color.New(0.23, 0.56, 0.85, 1) },
  [1005] = { '韧', Color.New(0.17, 0.71, 0.63, 1) },
  [1006] = { '狂', Color.New(0.72, 0.53, 0.04, 1) },
  [1007] = { '绝', Color.New(0.63, 0.25, 0.50, 1) },
}

local battle = nil

local function Log(text)
  print('[Battle] ' .. text)
end

local function Living(location)
  local list = {}
  for _, u in ipairs(battle.order) do
    if u.location == location and u.alive then
      list[#list + 1] = u
    end
  end
  return list
end

local function Show(u, value, kind, colour, outline)
  battle.agent:OnToDisplayHitResult(u.id, value, kind, colour or '', outline or '')
end

-- One blow of a living unit at the first living unit of the other side: a dodge, an immune note, a hit,
-- a critical hit, or (from the mage) a heal of the weakest friend.
local function Blow(attacker)
  local foes = Living(attacker.location == 1 and 2 or 1)
  if #foes == 0 then
    return
  end
  battle.blows = battle.blows + 1
  local agent = battle.agent
  if attacker.res == 1002 and battle.blows % 4 == 0 then
    local weakest = nil
    for _, f in ipairs(Living(attacker.location)) do
      if weakest == nil or f.hp < weakest.hp then
        weakest = f
      end
    end
    if weakest ~= nil then
      local heal = 140
      agent:OnUpAttribute(weakest.id, -heal)
      Show(weakest, '+' .. heal, 2)
    end
    return
  end
  local target = foes[math.random(#foes)]
  local roll = math.random(100)
  if roll <= 10 then
    Show(target, '闪避', 1, '#FFFFFF', '#2F6BD8')
    return
  end
  if roll <= 15 then
    Show(target, '免疫', 1, '#FFE14A', '#A05A00')
    return
  end
  local damage = math.random(90, 150)
  local critical = roll >= 85
  if critical then
    damage = damage * 2
  end
  if target.hp - damage <= 0 then
    -- The killing blow goes through the unit's life component, which shows its own number.
    agent:OnUpHpDamage(target.id)
    return
  end
  agent:OnUpAttribute(target.id, damage)
  Show(target, '-' .. damage, critical and 4 or 3)
end

local function Round()
  if battle == nil or battle.ended then
    return false
  end
  local n = math.max(battle.agent.Multi, 1)
  for _ = 1, n do
    battle.turn = battle.turn % #battle.order + 1
    local u = battle.order[battle.turn]
    if u.alive then
      Blow(u)
    end
  end
  return true
end

local function OnAttr(msg)
  local u = battle and battle.units[msg.Owner]
  if u == nil then
    return
  end
  battle.reports = battle.reports + 1
  u.hp = msg.Hp
  local bar = u.bar
  if bar ~= nil and not ZbLuaExtensions.IsNull(bar) then
    local fill = bar:Find('Hp')
    if fill ~= nil then
      fill:SetScale(msg.MaxHp > 0 and math.max(msg.Hp, 0) / msg.MaxHp or 0, 1, 1)
    end
  end
  if msg.Hp <= 0 and u.alive then
    u.alive = false
    Log('unit ' .. u.id .. ' fell')
    LumLuaUtils.AddOnceTimer(function() SampleBattle.Withdraw(u) end, 0.6, 0)
  end
end

local function OnBuff(msg)
  local u = battle and battle.units[msg.Owner]
  local look = BuffChips[msg.BuffId]
  if u == nil or look == nil or u.bar == nil or ZbLuaExtensions.IsNull(u.bar) or u.buffs[msg.BuffGid] ~= nil then
    return
  end
  local template = u.bar:Find('Buffs/Chip')
  if template == nil then
    return
  end
  local chip = EngineObject.Instantiate(template.GameObject, template.Parent, false)
  chip:GetComponent(Image).Color = look[2]
  chip.Transform:Find('Text'):GetComponent(Text).TextValue = look[1]
  chip:SetActive(true)
  u.buffs[msg.BuffGid] = chip
  battle.buffs[msg.BuffId] = true
end

local function DropChip(u, gid)
  local chip = u.buffs[gid]
  if chip ~= nil then
    u.buffs[gid] = nil
    if not ZbLuaExtensions.IsNull(chip) then
      EngineObject.Destroy(chip)
    end
  end
end

local function OnBuffGone(msg)
  local u = battle and battle.units[msg.Owner]
  if u ~= nil then
    DropChip(u, msg.BuffGid)
  end
end

-- The health bar goes back to its pool with the unit, so its chips go first.
local function DropChips(u)
  for gid in pairs(u.buffs) do
    DropChip(u, gid)
  end
end

local function OnTarget(msg)
  if battle ~= nil then
    battle.targets = battle.targets + 1
  end
end

-- The damage rules tell each skill hit twice: the dealer's report (Damage or Cure) and the target's (what it bore).
-- The dealer's reports add up to what each side dealt.
local function OnInjury(msg)
  if battle == nil then
    return
  end
  battle.injuries = battle.injuries + 1
  local u = battle.units[msg.Guid]
  if u ~= nil then
    local side = battle.sides[u.location]
    side.dealt = side.dealt + msg.Damage
    side.healed = side.healed + msg.Cure
  end
end

local function OnDuelState()
  if battle ~= nil then
    battle.duelChanges = battle.duelChanges + 1
  end
end

function SampleBattle.Withdraw(u)
  -- A withdrawal timed in an earlier duel must not take the unit of the same id from this one.
  if battle == nil or battle.ended or battle.units[u.id] ~= u then
    return
  end
  DropChips(u)
  battle.agent:OnWithdrawModel(u.id)
  battle.units[u.id] = nil
  for i, o in ipairs(battle.order) do
    if o == u then
      table.remove(battle.order, i)
      break
    end
  end
  if battle.turn > #battle.order then
    battle.turn = 0
  end
  for location = 1, 2 do
    if #Living(location) == 0 then
      SampleBattle.End(location == 1 and 2 or 1)
      return
    end
  end
end

-- Every unit has arrived: attributes, skills and reports, then the duel is shown and stepped.
local function Launch()
  local agent = battle.agent
  for _, u in ipairs(battle.order) do
    agent:OnInitAttribute(u.id, Stats[u.res])
    u.hp = Stats[u.res][11010011]
    agent:OnBindingSkill(u.id, NormalSkill, 10000, 0, 0, 0, { [-1] = 0 }, {})
    if u.res ~= 2001 then
      -- The heroes also carry the fireball (a curved bullet that bursts into an area) and the guard (a homing
      -- heal that gives buffs of several families); the skill manager casts them by itself.
      for _, skill in ipairs(HeroSkills) do
        agent:OnBindingSkill(u.id, skill, 10000, 0, 0, 0, { [-1] = 0 }, {})
      end
    end
    agent:OnAutoSkill(u.id, true)
  end
  agent:OnGenerateLumAgentEntity(AgentUnit, 1)
  agent:OnLaunchDuel()
  agent:OnSettingBattle(true)
  if battle.skip ~= nil then
    agent:OnSkipBattle(battle.skip)
  end
  battle.loop = LumLuaUtils.AddLoopTimer(Round, 0.5, 0.25, 0, 0)
  Log('started')
end

local function Spawn(view)
  local agent = battle.agent
  local this = battle
  agent.FlsnowRoot = view.Transform:Find('Flsnow')
  agent:OnEnableDuel(true, ViewId)
  local pending = 0
  for location = 1, 2 do
    for _, s in ipairs(Sides[location]) do
      local u = { id = s[1], res = s[2], slot = s[3], location = location, alive = true, hp = 1, buffs = {} }
      battle.units[u.id] = u
      battle.order[#battle.order + 1] = u
      pending = pending + 1
      agent:OnGenerateEntity(u.id, u.res, location, s[3], function(bar)
        if battle ~= this then
          return
        end
        u.bar = bar
        pending = pending - 1
        if pending == 0 then
          Launch()
        end
      end)
    end
  end
end

-- Opens the battle view on the battle canvas and starts a duel. opts.skip runs it that many times as fast
-- without presentation; opts.onEnd(winner, result) hears the end (winner nil when stopped early; result holds
-- each side's units, those still standing, and the damage and healing its skills dealt); opts.again starts a new duel two seconds later.
function SampleBattle.Start(opts)
  opts = opts or {}
  if battle ~= nil then
    Log('a duel is already running')
    return
  end
  local root = LumSingle.root
  if root == nil or ZbLuaExtensions.IsNull(root) then
    return
  end
  local parent = root.Transform:Find('BattleRoot/Canvas')
  local controller = root:GetComponent(LumBattleController)
  if parent == nil or controller == nil then
    Log('no battle canvas')
    return
  end
  battle = { units = {}, order = {}, turn = 0, blows = 0, reports = 0, targets = 0, injuries = 0, duelChanges = 0, buffs = {},
             sides = { { dealt = 0, healed = 0 }, { dealt = 0, healed = 0 } },
             skip = opts.skip, onEnd = opts.onEnd, again = opts.again, controller = controller }
  SampleBattle.current = battle
  LumLuaUtils.AddListener(UpOwnComAttrNotice, OnAttr)
  LumLuaUtils.AddListener(UpOwnTargetNotice, OnTarget)
  LumLuaUtils.AddListener(BattleInjuryNotice, OnInjury)
  LumLuaUtils.AddListener(DuelChangeState, OnDuelState)
  LumLuaUtils.AddListener(UpBuffMsgNotice, OnBuff)
  LumLuaUtils.AddListener(DeleteBuffNotice, OnBuffGone)
  local this = battle
  LumLuaUtils.Load('Prefab', 'View/Com/Battle/BattleView', function(args)
    local template = args[0]
    if battle ~= this then
      return
    end
    if template == nil then
      Log('no battle view')
      return
    end
    local view = EngineObject.Instantiate(template, parent, false)
    battle.view = view
    battle.agent = view:GetComponent(LumBattleAgent)
    controller:OnBindingAgent(battle.agent)
    Spawn(view)
  end)
end

function SampleBattle.End(winner)
  local b = battle
  if b == nil or b.ended then
    return
  end
  b.ended = true
  if b.loop ~= nil then
    LumLuaUtils.RemoveTimer(b.loop)
  end
  for _, u in pairs(b.units) do
    DropChips(u)
  end
  -- Stopped before its view arrived, a duel has nothing on the canvas yet.
  local agent = b.agent
  if agent ~= nil then
    agent:OnSettingBattle(false)
    agent:OnEnableDuel(false, ViewId)
    agent:OnUnAsset()
    b.controller:OnDeleteAgent(agent)
    EngineObject.Destroy(b.view)
  end
  LumLuaUtils.RemoveListener(UpOwnComAttrNotice, OnAttr)
  LumLuaUtils.RemoveListener(UpOwnTargetNotice, OnTarget)
  LumLuaUtils.RemoveListener(BattleInjuryNotice, OnInjury)
  LumLuaUtils.RemoveListener(DuelChangeState, OnDuelState)
  LumLuaUtils.RemoveListener(UpBuffMsgNotice, OnBuff)
  LumLuaUtils.RemoveListener(DeleteBuffNotice, OnBuffGone)
  battle = nil
  SampleBattle.current = nil
  if winner == nil then
    Log('stopped after ' .. b.blows .. ' blows')
  else
    Log('ended, side ' .. tostring(winner) .. ' won after ' .. b.blows .. ' blows')
  end
  local shown = {}
  for id in pairs(b.buffs) do
    shown[#shown + 1] = id
  end
  table.sort(shown)
  Log('buffs shown: ' .. (#shown > 0 and table.concat(shown, ' ') or 'none'))
  if b.onEnd ~= nil then
    -- What the scripts were told: the units still standing by their HP reports, each side's skill figures.
    local result = { winner = winner, sides = {} }
    for location = 1, 2 do
      local standing = 0
      for _, u in pairs(b.units) do
        if u.location == location and u.alive then
          standing = standing + 1
        end
      end
      result.sides[location] = { units = #Sides[location], standing = standing, dealt = b.sides[location].dealt, healed = b.sides[location].healed }
    end
    b.onEnd(winner, result)
  end
  if b.again and winner ~= nil then
    LumLuaUtils.AddOnceTimer(function() SampleBattle.Start({ again = true }) end, 2, 0)
  end
end

return SampleBattle
