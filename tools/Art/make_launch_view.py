# Writes the sample launch view template (content/Explorer/View/Com/Launch/LaunchView.prefab): the launch
# screen, its loading bar and the user-agreement panels. Run from the repository root: python3 tools/Art/make_launch_view.py
import json
FONT={"asset":"Explorer/View/Font/DroidSansFallbackFull","type":"Font"}
def rt(pos=None,size=None,stretch=False,**extra):
    f={}
    if stretch: f.update(anchorMin=[0,0],anchorMax=[1,1],sizeDelta=[0,0])
    if pos is not None: f["anchoredPosition"]=pos
    if size is not None: f["sizeDelta"]=size
    f.update(extra)
    return {"class":"RectTransform","fields":f}
def node(name,transform,components=None,children=None):
    n={"name":name,"layer":5,"transform":transform}
    if components: n["components"]=components
    if children: n["children"]=children
    return n
def text(t,size,color="#FFF2C8",align="MiddleCenter",font=FONT):
    return {"class":"Text","fields":{"font":font,"text":t,"fontSize":size,"alignment":align,"color":color,"raycastTarget":False}}
def image(color,raycast=True,sprite=None):
    f={"color":color,"raycastTarget":raycast}
    if sprite: f["sprite"]={"asset":sprite,"type":"Sprite"}
    return {"class":"Image","fields":f}
def group(alpha):
    on = alpha>0
    return {"class":"CanvasGroup","fields":{"alpha":alpha,"interactable":on,"blocksRaycasts":on}}
def button(name,pos,size,label,color="#D9A441",labelColor="#2A1A08",fs=40):
    return node(name,rt(pos,size),[image(color),{"class":"Button","fields":{}}],
                [node("Label",rt(stretch=True),[text(label,fs,labelColor)])])
def linkbutton(name,pos,size,label):
    return node(name,rt(pos,size),[image("#00000001"),{"class":"Button","fields":{}}],
                [node("Label",rt(stretch=True),[text(label,38,"#6FC3FF")])])

AGR_TITLE="用户协议（示例）"
AGR_TEXT=("欢迎来到 Morvel。本协议是您与游戏运营方之间关于使用本游戏服务的约定。\n\n"
 "一、账号：您应妥善保管账号信息，不得转让、出借或出售账号。\n\n"
 "二、行为规范：请勿使用外挂、作弊程序或利用漏洞破坏游戏公平。\n\n"
 "三、虚拟物品：游戏内虚拟物品的使用权归您所有，所有权归运营方。\n\n"
 "四、未成年人：未成年人应在监护人同意下使用本服务，并合理安排游戏时间。\n\n"
 "五、协议变更：运营方可在游戏内公告变更内容，变更后继续使用即视为接受。\n\n"
 "This sample agreement is part of the sample content; a real build ships its own text.")
PRI_TITLE="隐私政策（示例）"
PRI_TEXT=("我们重视您的个人信息保护。本政策说明我们收集哪些信息以及如何使用。\n\n"
 "一、收集的信息：设备型号、系统版本与游戏内行为记录，用于保障运行与改进体验。\n\n"
 "二、使用方式：仅用于提供、维护和改进游戏服务，不会出售您的个人信息。\n\n"
 "三、存储与安全：信息保存在受保护的服务器上，并采取合理的安全措施。\n\n"
 "四、您的权利：您可以查询、更正或删除您的个人信息，也可以注销账号。\n\n"
 "This sample privacy text is part of the sample content; a real build ships its own text.")

# A page of the agreement view: its title in the frame's header band over a masked scrolling body; the page's
# canvas group shows or hides both together.
def page(name,title,body):
    scroll="UserAgreementView/Frame/"+name+"/Scroll"
    return node(name,rt(stretch=True),[group(0)],[
        node("Title",rt([0,715],[860,100]),[text(title,48,"#FFD65C")]),
        node("Scroll",rt([0,60],[860,1180]),[image("#14161F"),{"class":"RectMask2D","fields":{}},
            {"class":"ScrollRect","fields":{"content":{"ref":scroll+"/Content","component":"RectTransform"},
                "viewport":{"ref":scroll,"component":"RectTransform"},"horizontal":False,"vertical":True,"movementType":"Clamped"}}],
            [node("Content",rt([0,0],[0,1700],anchorMin=[0,1],anchorMax=[1,1],pivot=[0.5,1]),None,
                  [node("Body",rt([0,0],[-60,-40],anchorMin=[0,0],anchorMax=[1,1]),[text(body,36,"#E6E9F2","UpperLeft")])])])])

root={"name":"LaunchView","layer":5,"transform":rt(stretch=True),
 "components":[{"class":"LumGameStart","fields":{
   "Title":{"ref":"Title","component":"Text"},
   "DownProgress":{"ref":"DownProgress","component":"Slider"},
   "GameAdvice":{"ref":"GameAdvice","component":"CanvasGroup"},
   "TxtTitle":{"ref":"TxtTitle","component":"CanvasGroup"},
   "CanvasAgreement":{"ref":"Agreement","component":"CanvasGroup"},
   "CanvasUserAgreementView":{"ref":"UserAgreementView","component":"CanvasGroup"},
   "RectUseAgr":{"ref":"UserAgreementView/Frame/UseAgr/Scroll/Content","component":"RectTransform"},
   "RectUseRivacy":{"ref":"UserAgreementView/Frame/UseRivacy/Scroll/Content","component":"RectTransform"},
   "UseAgrScroll":{"ref":"UserAgreementView/Frame/UseAgr/Scroll","component":"ScrollRect"},
   "UseRivacyScroll":{"ref":"UserAgreementView/Frame/UseRivacy/Scroll","component":"ScrollRect"},
   "CanvasUseAgr":{"ref":"UserAgreementView/Frame/UseAgr","component":"CanvasGroup"},
   "CanvasUseRivacy":{"ref":"UserAgreementView/Frame/UseRivacy","component":"CanvasGroup"},
   "btnUseAgr":{"ref":"Agreement/Panel/BtnUseAgr","component":"Button"},
   "btnUseRivacy":{"ref":"Agreement/Panel/BtnUseRivacy","component":"Button"},
   "btnUseAgrClose":{"ref":"UserAgreementView/Frame/BtnClose","component":"Button"},
   "btnSureAgreement":{"ref":"Agreement/Panel/BtnSure","component":"Button"},
   "btnCancelAgreement":{"ref":"Agreement/Panel/BtnCancel","component":"Button"}}}],
 "children":[
  node("Bg",rt(stretch=True),[image("#FFFFFF",False,"Explorer/View/Com/Launch/view/launch_bg")]),
  node("Logo",rt([0,460],[440,440]),[image("#FFFFFF",False,"Explorer/View/Com/Launch/view/launch_logo")]),
  node("TxtGameName",rt([0,150],[900,140]),[text("MORVEL",110,"#FFD65C",font={"asset":"Explorer/View/Font/DejaVuSans","type":"Font"}),
       {"class":"Outline","fields":{"effectColor":"#5A2878","effectDistance":[3,-3]}}]),
  node("TxtTitle",rt([0,-300],[900,90]),[text("星辰为引，启程冒险",48),group(1)]),
  node("DownProgress",rt([0,-800],[900,28]),[image("#30303A",False),{"class":"Slider","fields":{"fillRect":{"ref":"DownProgress/Fill","component":"RectTransform"},"value":0,"interactable":False}}],
       [node("Fill",rt([0,0],[0,0],anchorMin=[0,0],anchorMax=[0,1]),[image("#FFD65C",False)])]),
  node("Title",rt([0,-845],[1000,56]),[text("正在获取版本信息...",36)]),
  node("GameAdvice",rt([0,-910],[1000,90]),[text("抵制不良游戏，拒绝盗版游戏。\nPlay in moderation.",30,"#C8D2E6"),group(0)]),
  node("Agreement",rt(stretch=True),[image("#000000B4"),group(0)],[
    node("Panel",rt([0,0],[920,1040]),[image("#1C1E2A")],[
      node("TxtHead",rt([0,420],[860,90]),[text("用户协议与隐私政策",48,"#FFD65C")]),
      node("TxtBody",rt([0,110],[820,460]),[text("感谢您选择 Morvel！\n\n在开始游戏之前，请您仔细阅读并充分理解《用户协议》和《隐私政策》的全部内容。点击“同意”即表示您已阅读并同意上述条款。\n\nPlease read the agreement and the privacy text before you play.",34,"#E6E9F2","UpperLeft")]),
      linkbutton("BtnUseAgr",[-200,-190],[360,80],"《用户协议》"),
      linkbutton("BtnUseRivacy",[200,-190],[360,80],"《隐私政策》"),
      button("BtnCancel",[-200,-390],[320,100],"拒绝","#5A5E70","#FFF2C8"),
      button("BtnSure",[200,-390],[320,100],"同意"),
    ])]),
  node("UserAgreementView",rt(stretch=True),[image("#000000C8"),group(0)],[
    node("Frame",rt([0,0],[940,1560]),[image("#1C1E2A")],[
      page("UseAgr",AGR_TITLE,AGR_TEXT),
      page("UseRivacy",PRI_TITLE,PRI_TEXT),
      button("BtnClose",[0,-660],[320,100],"关闭"),
    ])]),
 ]}
json.dump(root,open("content/Explorer/View/Com/Launch/LaunchView.prefab","w"),ensure_ascii=False,indent=1)
