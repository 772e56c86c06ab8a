-- The script view manager: the host's view manager calls these at fixed points of a view's life.
-- Each view id may have a handler table with the same operations; the manager forwards to it.
UIMgr = {}

local InitiativeExit = 10005

local LoginView = 2001
local SecondView = 5001
local BulletinPopup = 8001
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

-- The login view pretends to fetch the server list on its first load, so the wait view shows meanwhile;
-- once up it runs the first-run guide, then opens the bulletin popup.
handlers[LoginView] = {
  OnInit = function(self, id, trans)
    onClick(trans, "BtnOpen", function() views():Show(SecondView) end)
    onClick(trans, "BtnPopup", function() views():Show(BulletinPopup) end)
    -- The first-run guide points at this button and goes on in the login view, so it opens the second view,
    -- whose last entry starts a duel (the battle draws on its own canvas over every view).
    onClick(trans, "BtnBattle", function() print("[UIMgr] battle"); views():Show(SecondView) end)
    views():AddRetainCount(id)
    LumLuaUtils.AddOnceTimer(function() views():MinusRetainCount(id) end, 3.0, 0)
  end,
  OnFinish = function(self, id)
    if not self.bulletinShown then
      self.bulletinShown = true
      require('SampleGuide').Start(function() views():Show(BulletinPopup) end)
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
    -- One duel on the battle canvas, drawn over every view; the view shows again when it ends (or Escape stops it).
    onClick(trans, "BtnBattle", function()
      local battle = require('Battle/SampleBattle')
      if battle.current == nil then
        battle.Start({})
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
