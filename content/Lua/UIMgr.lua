-- The script view manager: the host's view manager calls these at fixed points of a view's life.
-- Each view id may have a handler table with the same operations; the manager forwards to it.
UIMgr = {}

local InitiativeExit = 10005

local LoginView = 2001
local SecondView = 5001
local BulletinPopup = 8001
local BattleResult = 9001
local SyncWaitView = 997001
local KlotskiView = 141001
local TilesView = 142001
local ListsView = 143001
local DrawDriverView = 144001

local function views() return LumViewMgr.Instance end

local function onClick(trans, path, fn)
  local node = trans:Find(path)
  if node == nil then
    print("[UIMgr] missing button " .. path)
    return
  end
  node:GetComponent("Button").OnClick:AddListener(fn)
end

local handlers = {}

-- What the bulletin popup runs once it is closed (the first-run guide after the notice at start).
local afterBulletin = nil

-- The figures of the last duel started from the main screen, for its result popup.
local lastResult = nil

-- The login view pretends to fetch the server list on its first load, so the wait view shows meanwhile;
-- once up it shows the notice, and the first-run guide follows when the notice is closed.
handlers[LoginView] = {
  OnInit = function(self, id, trans)
    onClick(trans, "BtnOpen", function() views():Show(SecondView) end)
    onClick(trans, "BtnPopup", function() views():Show(BulletinPopup) end)
    views():AddRetainCount(id)
    LumLuaUtils.AddOnceTimer(function() views():MinusRetainCount(id) end, 3.0, 0)
  end,
  OnFinish = function(self, id)
    if not self.greeted then
      self.greeted = true
      afterBulletin = function() require('SampleGuide').Start() end
      views():Show(BulletinPopup)
    end
  end,
}

handlers[SecondView] = {
  OnInit = function(self, id, trans)
    onClick(trans, "BtnBack", function() views():Hide(SecondView) end)
    onClick(trans, "BtnKlotski", function() views():Show(KlotskiView) end)
    onClick(trans, "BtnDraw", function() views():Show(DrawDriverView) end)
    onClick(trans, "BtnLists", function() views():Show(ListsView) end)
    onClick(trans, "BtnTiles", function() views():Show(TilesView) end)
    -- One duel on the battle canvas, drawn over every view; when it ends its result pops up over this view
    -- (Escape stops it early, without a result).
    onClick(trans, "BtnBattle", function()
      local battle = require('Battle/SampleBattle')
      if battle.current == nil then
        battle.Start({ onEnd = function(winner, result)
          if winner ~= nil then
            lastResult = result
            views():Show(BattleResult)
          end
        end })
      end
    end)
  end,
  -- Opened without the login view under it (a desktop scene), the second view goes back to it.
  OnHide = function(self, id)
    if not views():GetViewActive(LoginView) then views():Show(LoginView) end
  end,
}

-- The mini-game views: each is fed by its demo module, the same one the desktop scenes use.
handlers[KlotskiView] = {
  OnInit = function(self, id, trans)
    local demo = require('Demo/KlotskiDemo')
    onClick(trans, "BtnBack", function() views():Hide(id) end)
    onClick(trans, "BtnRestart", function() demo.Restart() end)
    demo.Open(trans:GetComponent("LumGameKlotski"))
  end,
  UnloadFree = function(self, id) require('Demo/KlotskiDemo').Close() end,
}

-- The tile board goes into the world view while its view is up and comes back (cleaned) when it hides.
handlers[TilesView] = {
  OnInit = function(self, id, trans)
    onClick(trans, "Hud/BtnBack", function() views():Hide(id) end)
    local function pic(name) return trans:Find(name):GetComponent("Image") end
    self.board = trans:Find("NewBattle"):GetComponent("LumNewBattleController")
    self.player = trans:Find("Player")
    self.pictures = { pic("PicGrass"), pic("PicChest"), pic("PicFlag"), pic("PicRock") }
  end,
  OnShow = function(self, id)
    local p = self.pictures
    require('Demo/TilesDemo').Open(self.board, self.player, p[1], p[2], p[3], p[4])
  end,
  OnHide = function(self, id) if self.board then self.board:OnCleanObj() end end,
  UnloadFree = function(self, id) self.board, self.player, self.pictures = nil, nil, nil end,
}

handlers[ListsView] = {
  OnInit = function(self, id, trans)
    onClick(trans, "BtnBack", function() views():Hide(id) end)
    require('Demo/ListsDemo').Open(trans:Find("ItemGrid"):GetComponent("LumScrollViewBasic"),
      trans:Find("LoopList"):GetComponent("LumViewLoopScroll"), 1000)
  end,
}

-- The drawing board's pointer reaches the demo through an event listener on the board; the driver wakes once
-- the view is first shown, as it needs the view's canvas.
handlers[DrawDriverView] = {
  OnInit = function(self, id, trans)
    local demo = require('Demo/DrawDemo')
    local board = trans:Find("Board")
    self.board = board
    onClick(trans, "BtnBack", function() views():Hide(id) end)
    for i, name in ipairs({ "BtnBlack", "BtnRed", "BtnGreen", "BtnYellow" }) do
      onClick(trans, name, function() demo.Colour(i - 1) end)
    end
    onClick(trans, "BtnThin", function() demo.Size(100) end)
    onClick(trans, "BtnThick", function() demo.Size(400) end)
    onClick(trans, "BtnClear", function() demo.Clear() end)
    local listener = LumEventListener.Get(board)
    local function at() return LumLuaUtils.OnScreenPointToLocalPointInRectangle(board) end
    listener.onDown = function(go) demo.Down(at()) end
    listener.onDrag = function(e, go) demo.Move(at()) end
    listener.onUp = function(go) demo.Up() end
  end,
  OnFinish = function(self, id)
    if not self.awake then
      self.awake = true
      require('Demo/DrawDemo').Open(self.board:GetComponent("DrawDriver"))
    end
  end,
  UnloadFree = function(self, id) self.awake, self.board = nil, nil end,
}

handlers[BulletinPopup] = {
  OnInit = function(self, id, trans)
    onClick(trans, "Panel/BtnClose", function() views():Hide(BulletinPopup) end)
  end,
  OnHide = function(self, id)
    local after = afterBulletin
    afterBulletin = nil
    if after then after() end
  end,
}

-- The duel's result, from what the battle told the scripts: who won, and for each side the units still standing
-- (the HP reports) and the damage and healing its skills dealt (the injury notices).
local function SideLine(name, side)
  return string.format("%s  %d / %d standing 存活\ndealt 伤害 %d   healed 治疗 %d", name, side.standing, side.units, side.dealt, side.healed)
end

handlers[BattleResult] = {
  OnInit = function(self, id, trans)
    self.title = trans:Find("Panel/TxtTitle"):GetComponent(Text)
    self.body = trans:Find("Panel/TxtBody"):GetComponent(Text)
    onClick(trans, "Panel/BtnClose", function() views():Hide(BattleResult) end)
  end,
  OnShow = function(self, id)
    local r = lastResult
    if r == nil then return end
    local won = r.winner == 1
    self.title.TextValue = won and "Victory · 胜利" or "Defeat · 失败"
    self.title.Color = won and Color.New(0.72, 0.53, 0.04, 1) or Color.New(0.75, 0.22, 0.17, 1)
    self.body.TextValue = SideLine("Heroes · 英雄", r.sides[1]) .. "\n\n" .. SideLine("Slimes · 史莱姆", r.sides[2])
    print(string.format("[UIMgr] result: side %d won; heroes %d/%d standing, dealt %d; slimes %d/%d standing, dealt %d",
      r.winner, r.sides[1].standing, r.sides[1].units, r.sides[1].dealt, r.sides[2].standing, r.sides[2].units, r.sides[2].dealt))
  end,
  UnloadFree = function(self, id) self.title, self.body = nil, nil end,
}

-- The wait view gets the delay (ms) after which its dim and spinner appear; the loading mask blocks input at once.
-- A wait with no view behind it (the login view loading as the launch view closes) shows at once instead, so the
-- screen is never left empty.
handlers[SyncWaitView] = {
  OnInit = function(self, id, trans) self.spinner = trans:Find("Spinner") end,
  OnShow = function(self, id, preID, args)
    local delay = (args ~= nil and args.Length > 0 and args[0]) or 0
    local top = views():GetActiveWindow()
    if top == 0 or top == id then delay = 0 end
    if self.spinner == nil then return end
    self.spinner.GameObject:SetActive(false)
    if self.timer then LumLuaUtils.RemoveTimer(self.timer) end
    self.timer = LumLuaUtils.AddOnceTimer(function()
      self.timer = nil
      if self.spinner ~= nil then self.spinner.GameObject:SetActive(true) end
    end, delay / 1000, 0)
  end,
  OnHide = function(self, id)
    if self.timer then LumLuaUtils.RemoveTimer(self.timer); self.timer = nil end
  end,
  UnloadFree = function(self, id) self.spinner = nil end,
}

local ui = {}
ui.__index = ui

function UIMgr.New()
  return setmetatable({ views = {} }, ui)
end

local function forward(name, id, ...)
  local h = handlers[id]
  if h and h[name] then return h[name](h, id, ...) end
end

function ui:Init()
  -- The back key closes the topmost view that may be left on its own; the login view stays.
  self.onExit = function(msg)
    print("[UIMgr] heard InitiativeExit")
    -- A duel started from the menu covers the views: the back key stops it first.
    local battle = package.loaded['Battle/SampleBattle']
    if type(battle) == 'table' and battle.current ~= nil then
      battle.End(nil)
      return
    end
    local top = views():GetActiveWindow()
    if top ~= 0 and top ~= LoginView and views():IsInitiativeExit(top) then
      views():Hide(top)
    end
  end
  LumLuaUtils.AddListener(InitiativeExit, self.onExit)
  print("[UIMgr] started")
end

function ui:OnInit(id, trans)
  self.views[id] = { trans = trans }
  forward("OnInit", id, trans)
end

function ui:OnFinish(id)
  forward("OnFinish", id)
  print("[UIMgr] shown " .. id)
  -- A running first-run guide goes on when the view it waits for is up.
  local guide = package.loaded['SampleGuide']
  if type(guide) == 'table' then guide.ViewShown(id) end
end

function ui:OnDestroy()
  if self.onExit then
    LumLuaUtils.RemoveListener(InitiativeExit, self.onExit)
    self.onExit = nil
  end
  self.views = {}
end

function ui:OnSimpleUnLock(id, state) forward("OnSimpleUnLock", id, state) end
function ui:OnShow(id, preID, args) forward("OnShow", id, preID, args) end
function ui:OnHide(id) forward("OnHide", id) end
function ui:UnloadFree(id)
  forward("UnloadFree", id)
  self.views[id] = nil
end
function ui:CallLuaFuncFloat(id, luaFuncName, args) forward(luaFuncName, id, args) end
function ui:CallLuaFunc(id, luaFuncName, args) forward(luaFuncName, id, args) end

return UIMgr
