#!/usr/bin/env python3
"""Writes the sample's view templates: the login view, the mini-game views and the duel's result popup, and
the texts and entries of the hand-made second view and bulletin popup (content/Explorer/View/...).

The views are 1080 x 1920 units with the origin at the centre and y up, like the other sample views. Run it from
the repository root after changing a layout: python3 tools/SampleViews/make_views.py
"""
import json
import os

FONT = {"asset": "Explorer/View/Font/DroidSansFallbackFull", "type": "Font"}
OUT = os.path.join("content", "Explorer", "View", "Sample")
CELL = 200


def rect(pos=None, size=None, stretch=False, pivot=None):
    f = {}
    if stretch:
        f["anchorMin"], f["anchorMax"], f["sizeDelta"] = [0, 0], [1, 1], [0, 0]
    if pos is not None:
        f["anchoredPosition"] = list(pos)
    if size is not None:
        f["sizeDelta"] = list(size)
    if pivot is not None:
        f["pivot"] = list(pivot)
    return {"class": "RectTransform", "fields": f}


def node(name, transform, components=(), children=(), active=True, layer=5):
    # World objects (layer None) keep the default layer; the tile board sets the layers of its own.
    n = {"name": name} if layer is None else {"name": name, "layer": layer}
    n["transform"] = transform
    if not active:
        n["active"] = False
    if components:
        n["components"] = list(components)
    if children:
        n["children"] = list(children)
    return n


def image(color, raycast=True):
    return {"class": "Image", "fields": {"color": color, "raycastTarget": raycast}}


def text(value, size, color="#FFFFFF", align="MiddleCenter"):
    return {"class": "Text", "fields": {"font": FONT, "text": value, "fontSize": size, "alignment": align,
                                        "color": color, "raycastTarget": False}}


def label(name, value, pos, size, font_size, color="#FFFFFF", align="MiddleCenter"):
    return node(name, rect(pos, size), [text(value, font_size, color, align)])


def button(name, caption, pos, size, color="#6B4CB3", font_size=44):
    return node(name, rect(pos, size), [image(color), {"class": "Button"}],
                [node("Label", rect(stretch=True), [text(caption, font_size)])])


def ref(path, component=None):
    r = {"ref": path}
    if component:
        r["component"] = component
    return r


def view(name, title, bg, body, components=()):
    return node(name, rect(stretch=True), components,
                [node("Bg", rect(stretch=True), [image(bg)]),
                 label("TxtTitle", title, (0, 860), (1000, 120), 64, "#FFD65C"),
                 *body,
                 button("BtnBack", "Back · 返回", (0, -860), (420, 120), "#CC4125")])


def klotski():
    # The area's centre is the board's centre; grid point (0, 0) is the bottom-left cell's centre.
    def border(name, pos, size):
        return node(name, rect(pos, size), [{"class": "LumRectBorder"}])

    def block(name, w, h, color):
        size = (w * CELL - 8, h * CELL - 8)
        pivot = ((CELL / 2 - 4) / size[0], (CELL / 2 - 4) / size[1])
        return node(name, rect((0, 0), size, pivot=pivot), [image(color), {"class": "LumKlotskiBlock"}], active=False)

    area = node("Area", rect((0, 40), (4 * CELL, 5 * CELL)), [image("#29241F")], [
        border("WallLeft", (-2 * CELL - 20, 0), (40, 5 * CELL + 80)),
        border("WallRight", (2 * CELL + 20, 0), (40, 5 * CELL + 80)),
        border("WallTop", (0, 2.5 * CELL + 20), (4 * CELL + 80, 40)),
        border("WallBottom", (0, -2.5 * CELL - 20), (4 * CELL + 80, 40)),
        border("Exit", (0, -2 * CELL - 30), (2 * CELL, CELL + 60)),
        block("Soldier", 1, 1, "#59A659"),
        block("Big", 2, 2, "#D94040"),
        block("Wide", 2, 1, "#4080D9"),
        block("Tall", 1, 2, "#D99940"),
    ])
    body = [
        node("Frame", rect((0, 40), (4 * CELL + 80, 5 * CELL + 80)), [image("#59402E")]),
        area,
        node("ExitMark", rect((0, 40 - 2.5 * CELL - 20), (2 * CELL, 32)), [image("#F2BF33", False)]),
        label("TxtTimer", "00:00:00", (-220, 720), (400, 90), 52, align="MiddleLeft"),
        label("TxtStep", "第0步", (220, 720), (400, 90), 52, align="MiddleRight"),
        button("BtnUndo", "Undo", (-290, -650), (240, 110)),
        button("BtnRedo", "Redo", (0, -650), (240, 110)),
        button("BtnRestart", "Restart", (290, -650), (240, 110)),
    ]
    game = {"class": "LumGameKlotski", "fields": {
        "timer": ref("TxtTimer", "Text"),
        "stepCounter": ref("TxtStep", "Text"),
        "undoButton": ref("BtnUndo", "Button"),
        "redoButton": ref("BtnRedo", "Button"),
        "AreaRoot": ref("Area", "RectTransform"),
        "origin": [-1.5 * CELL, -2 * CELL],
        "cellSize": CELL,
        "ExitBorder": ref("Area/Exit", "LumRectBorder"),
        "WallBox": [ref("Area/Wall" + s, "LumRectBorder") for s in ("Left", "Right", "Top", "Bottom")],
        "blockPrefabs": [ref("Area/" + s) for s in ("Soldier", "Big", "Wide", "Tall")],
    }}
    return view("KlotskiView", "Sliding blocks · 华容道", "#1F2129", body, [game])


def write(name, tree):
    path = os.path.join(OUT, name + ".prefab")
    with open(path, "w", encoding="utf-8") as f:
        f.write(json.dumps(tree, indent=1, ensure_ascii=False) + "\n")
    print("wrote", path)


def draw():
    palette = [("BtnBlack", "#000000"), ("BtnRed", "#FF0000"), ("BtnGreen", "#00FF00"), ("BtnYellow", "#FFEB04")]
    body = [
        node("BoardFrame", rect((0, 210), (924, 924)), [image("#594C73", False)]),
        node("Board", rect((0, 210), (900, 900)), [
            {"class": "RawImage", "fields": {"raycastTarget": True}},
            {"class": "Draw", "fields": {"rawImage": ref("Board", "RawImage")}},
            {"class": "DrawDriver"},
        ]),
        *[node(n, rect((-390 + 150 * i, -390), (120, 120)), [image(c), {"class": "Button"}]) for i, (n, c) in enumerate(palette)],
        button("BtnThin", "thin", (230, -390), (140, 120), font_size=40),
        button("BtnThick", "thick", (380, -390), (140, 120), font_size=40),
        button("BtnClear", "Clear · 清除", (0, -580), (900, 120)),
    ]
    return view("DrawDriverView", "Drawing board · 画板", "#1F2129", body)


def lists():
    def top_left(pos, size):
        return {"class": "RectTransform", "fields": {"anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0, 1],
                                                     "anchoredPosition": list(pos), "sizeDelta": list(size)}}

    def cell_template(size, color):
        lbl = {"class": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 1],
                                                    "anchoredPosition": [16, -4], "sizeDelta": [-32, -8]}}
        t = text("", 34, align="MiddleLeft")
        t["fields"]["verticalOverflow"] = "Overflow"
        return node("Renderer", {"class": "RectTransform", "fields": {"anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1],
                                                                      "sizeDelta": list(size)}},
                    [image(color)], [node("Label", lbl, [t])], active=False)

    def scroll_list(name, x, cell, color, cls):
        grid = node("Grid", {"class": "RectTransform", "fields": {"anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1],
                                                                  "sizeDelta": [500, 0]}})
        return node(name, top_left((x, 780), (500, 1500)),
                    [image("#141419"), {"class": "RectMask2D"}, {"class": "ScrollRect", "fields": {"scrollSensitivity": 60}},
                     {"class": cls}],
                    [cell_template(cell, color), grid])

    body = [
        scroll_list("ItemGrid", -510, (244, 120), "#338CD9", "LumScrollViewBasic"),
        scroll_list("LoopList", 10, (500, 100), "#D97340", "LumViewLoopScroll"),
    ]
    return view("ListsView", "Recycling lists · 列表", "#1F2129", body)


# The tile board's world sits above the view's backdrop and below its bar of texts and buttons, which has a
# canvas of its own; the view stands in slot 1 of its layer, whose canvas the view manager orders at -1100.
WORLD_ORDER = -1090


def sprite(path):
    return {"asset": "Explorer/View/Sample/Tiles/" + path, "type": "Sprite"}


def world(name, components=(), children=(), pos=None, scale=None, active=True):
    t = {"class": "Transform"}
    if pos is not None:
        t["position"] = list(pos)
    if scale is not None:
        t["scale"] = list(scale)
    return node(name, t, components, children, active, layer=None)


def sprite_renderer(path, order):
    r = {"class": "SpriteRenderer", "fields": {"sortingOrder": order}}
    if path:
        r["fields"]["sprite"] = sprite(path)
    return r


def tiles():
    spacing = 2.25
    board = world("NewBattle", [
        {"class": "GridManager"},
        {"class": "LumNewBattleController", "fields": {"width": 9, "height": 9, "mCameraRoot": ref("ViewCamera", "Transform")}},
    ], [
        world("bg", [sprite_renderer("tile_ground", WORLD_ORDER)], pos=(4 * spacing, -4 * spacing, 0), scale=(10, 10, 1)),
        world("land"),
        world("obj"),
        world("template", [sprite_renderer("tile_fog", WORLD_ORDER + 4), {"class": "LumNewBattleWarp"}],
              [world("shadow_1"), world("shadow_2"), world("shadow_3")], active=False),
        world("template_1", [sprite_renderer(None, WORLD_ORDER + 6)], active=False),
    ])
    pictures = [node(n, rect((0, 0), (10, 10)), [{"class": "Image", "fields": {"sprite": sprite(f), "raycastTarget": False}}], active=False)
                for n, f in (("PicGrass", "tile_grass"), ("PicChest", "tile_chest"), ("PicFlag", "tile_flag"), ("PicRock", "tile_rock"))]
    hud = node("Hud", rect(stretch=True), [{"class": "Canvas", "fields": {"overrideSorting": True, "sortingOrder": 100}},
                                           {"class": "GraphicRaycaster"}], [
        node("TopBar", rect((0, 860), (1080, 200)), [image("#1E222CE6", False)]),
        label("TxtTitle", "Tile board · 地图", (0, 880), (1000, 120), 64, "#FFD65C"),
        label("TxtHint", "Click a lit tile to walk there · 点击亮格前往", (0, 790), (1000, 60), 34, "#C8CCD8"),
        button("BtnBack", "Back · 返回", (0, -860), (420, 120), "#CC4125"),
    ])
    # The world view scales the board so all of it fits between the top bar and Back (9 tiles of 2.25 world
    # units at 50 canvas units each: 1012 of the 1080 units across).
    world_view = {"class": "NewBattleWorldView", "fields": {
        "UnitsPerTile": 50,
        "Board": ref("NewBattle", "LumNewBattleController"),
        "CameraRoot": ref("ViewCamera", "Transform"),
        "Player": ref("Player", "Transform"),
    }}
    return node("TilesView", rect(stretch=True), [], [
        node("Bg", rect(stretch=True), [image("#12141A")]),
        node("TouchArea", rect(stretch=True), [image("#00000000"), world_view]),
        board,
        world("ViewCamera"),
        world("Player", [], [world("Figure", [sprite_renderer("tile_walker", WORLD_ORDER + 8)], scale=(1.3, 1.3, 1))]),
        *pictures,
        hud,
    ])


# The second view's entries to the mini-games, by button name: caption and height.
ENTRIES = [("BtnKlotski", "Sliding blocks · 华容道", 240), ("BtnTiles", "Tile board · 地图", 80),
           ("BtnDraw", "Drawing board · 画板", -80), ("BtnLists", "Lists · 列表", -240),
           ("BtnBattle", "Sample battle · 战斗", -400)]


def set_text(tree, name, value):
    """Sets the text of the child <name> of a hand-made template."""
    node_ = next(k for k in tree["children"] if k["name"] == name)
    next(c for c in node_["components"] if c["class"] == "Text")["fields"]["text"] = value


def second_view_entries():
    """The second view is the main screen: its texts and entry buttons, keeping the rest of its hand-made template."""
    path = os.path.join(OUT, "SecondView.prefab")
    with open(path, encoding="utf-8") as f:
        tree = json.load(f)
    set_text(tree, "TxtTitle", "Main screen · 主界面")
    set_text(tree, "TxtHint", "Pick a game · 选择玩法")
    # Back sits clear of the guide's story dialog, which covers the lower entries while it talks.
    next(k for k in tree["children"] if k["name"] == "BtnBack")["transform"]["fields"]["anchoredPosition"] = [0, -740]
    names = {e[0] for e in ENTRIES}
    kids = [k for k in tree["children"] if k["name"] not in names]
    back = next(i for i, k in enumerate(kids) if k["name"] == "BtnBack")
    kids[back:back] = [button(n, c, (0, y), (640, 130), "#3D7A66") for n, c, y in ENTRIES]
    tree["children"] = kids
    write("SecondView", tree)


def bulletin_text():
    """The notice the bulletin popup shows at every start, before the first-run guide."""
    path = os.path.join(OUT, "BulletinPopup.prefab")
    with open(path, encoding="utf-8") as f:
        tree = json.load(f)
    body = next(k for k in next(k for k in tree["children"] if k["name"] == "Panel")["children"] if k["name"] == "TxtBody")
    next(c for c in body["components"] if c["class"] == "Text")["fields"]["text"] = (
        "Welcome to Morvel, a sample game!\n欢迎来到 Morvel 示例游戏！")
    write("BulletinPopup", tree)


def login():
    """The login view 2001: the title screen, with Start (to the main screen) and the notice."""
    tree = node("LoginView", rect(stretch=True), [], [
        node("Bg", rect(stretch=True), [image("#1E2A4A", False)]),
        label("TxtTitle", "MORVEL", (0, 600), (1000, 140), 80, "#FFD65C"),
        label("TxtHint", "A sample game · 示例游戏", (0, 420), (1000, 100), 40, "#C9D6EE"),
        button("BtnOpen", "Start · 开始", (0, 0), (640, 150), "#3C78D8"),
        button("BtnPopup", "Notice · 公告", (0, -220), (640, 150), "#6AA84F"),
    ])
    path = os.path.join("content", "Explorer", "View", "Login", "LoginView.prefab")
    with open(path, "w", encoding="utf-8") as f:
        f.write(json.dumps(tree, indent=1, ensure_ascii=False) + "\n")
    print("wrote", path)


def battle_result():
    """The duel's result popup (9001): the outcome and each side's figures, filled by the script, and Continue."""
    body = text("", 40, "#3A3020")
    body["fields"]["verticalOverflow"] = "Overflow"
    return node("BattleResultPopup", rect(stretch=True), [], [
        node("Dim", rect(stretch=True), [image("#000000A0")]),
        node("Panel", rect((0, 0), (860, 760)), [image("#F3E7C9")], [
            label("TxtTitle", "", (0, 270), (800, 120), 72, "#B8860B"),
            node("TxtBody", rect((0, 30), (780, 320)), [body]),
            button("BtnClose", "Continue · 继续", (0, -260), (420, 130), "#3D7A66"),
        ]),
    ])


if __name__ == "__main__":
    write("KlotskiView", klotski())
    write("DrawDriverView", draw())
    write("ListsView", lists())
    write("TilesView", tiles())
    write("BattleResultPopup", battle_result())
    second_view_entries()
    bulletin_text()
    login()
