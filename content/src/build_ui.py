"""Builds the four built-in UI packages and the SDK test panel's package under content/Plume and the
fallback message box under content/Prefabs: draws the art, packs it into atlases and writes the package
descriptions.

Run with Debian's Python and Pillow (apt-get install -y python3-pil fonts-roboto-unhinted):
    /usr/bin/python3 content/src/build_ui.py
The output is deterministic, so unchanged sources give unchanged files.
"""

import json
import os
import sys

from PIL import Image

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import ui_art as art  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), ".."))
PLUME = os.path.join(ROOT, "Plume")
PREFABS = os.path.join(ROOT, "Prefabs")
LOGO_FONT = "/usr/share/fonts/truetype/roboto/unhinted/RobotoTTF/Roboto-Black.ttf"
PAD = 2  # transparent border around each atlas item; its edge pixels are repeated into it

# Palette
CREAM_TOP, CREAM_BOTTOM, CREAM_BORDER = "#fffaf0", "#f5e9d3", "#e3c99b"
BROWN, BROWN_SOFT = "#6b4423", "#7a5534"
GOLD_TOP, GOLD_BOTTOM, GOLD_EDGE = "#ffd766", "#f59a1b", "#b8650b"
BLUE_TOP, BLUE_BOTTOM, BLUE_EDGE = "#7fd0ff", "#3288ea", "#1d58a8"


def pack(name, items, width=1024):
    """Shelf-packs (id, image, slice) items into one atlas; returns the atlas and image entries."""
    order = sorted(items, key=lambda it: (-it[1].height, it[0]))
    x = y = shelf = 0
    places = {}
    for item_id, img, _ in order:
        w, h = img.width + 2 * PAD, img.height + 2 * PAD
        if x + w > width:
            x, y, shelf = 0, y + shelf, 0
        places[item_id] = (x + PAD, y + PAD)
        x += w
        shelf = max(shelf, h)
    height = 1
    while height < y + shelf:
        height *= 2
    atlas = Image.new("RGBA", (width, height), (0, 0, 0, 0))
    entries = []
    for item_id, img, slice_ in items:
        px, py = places[item_id]
        extruded = img.resize((img.width + 2 * PAD, img.height + 2 * PAD), Image.NEAREST)
        extruded.paste(img, (PAD, PAD))
        for i in range(PAD):
            extruded.paste(img.crop((0, 0, img.width, 1)), (PAD, i))
            extruded.paste(img.crop((0, img.height - 1, img.width, img.height)), (PAD, PAD + img.height + i))
        for i in range(PAD):
            extruded.paste(extruded.crop((PAD, 0, PAD + 1, extruded.height)), (i, 0))
            extruded.paste(extruded.crop((PAD + img.width - 1, 0, PAD + img.width, extruded.height)), (PAD + img.width + i, 0))
        atlas.paste(extruded, (px - PAD, py - PAD))
        entry = {"id": item_id, "atlas": name, "rect": [px, py, img.width, img.height]}
        if slice_:
            entry["slice"] = list(slice_)
        entries.append(entry)
    return atlas, entries


def save_png(img, path):
    img.save(path, optimize=True)


def write_json(obj, path):
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        json.dump(obj, f, ensure_ascii=False, indent=2)
        f.write("\n")


def art_common():
    items = [
        ("panel_bg", art.panel(180, 180, 44, 20, CREAM_TOP, CREAM_BOTTOM, CREAM_BORDER, 5, "#ffffff"), (70, 70, 70, 76)),
        ("inner_box", art.panel(96, 96, 26, 0, "#f1e2c6", "#f6ead6", "#e0c79d", 3, None), (32, 32, 32, 32)),
        ("ribbon", art.ribbon(560, 128, "#ffb347", "#f0782a", "#b24f12", "#c45a17"), (110, 0, 110, 0)),
        ("btn_gold", art.button(200, 130, 46, 6, GOLD_TOP, GOLD_BOTTOM, GOLD_EDGE, "#fff1b0"), (60, 50, 60, 56)),
        ("btn_blue", art.button(200, 130, 46, 6, BLUE_TOP, BLUE_BOTTOM, BLUE_EDGE, "#d2efff"), (60, 50, 60, 56)),
        ("btn_close", art.circle_button(112, "#ff8a7a", "#e5433b", "#a3241f", "#ffd0c8", "#ffffff"), None),
        ("waiting_bg", art.panel(120, 120, 36, 0, "#1d2340e6", "#121629e6", "#ffffff30", 2, None, 0), (40, 40, 40, 40)),
        ("dot", art.dot(36, "#ffffff"), None),
    ]
    atlas, images = pack("atlas0", items)
    save_png(atlas, os.path.join(PLUME, "Const_Art_Common_atlas0.png"))
    write_json({"format": 1, "name": "Const_Art_Common",
                "atlases": [{"id": "atlas0", "file": "Const_Art_Common_atlas0"}], "images": images, "components": []},
               os.path.join(PLUME, "Const_Art_Common.json"))


def art_start():
    items = [
        ("logo", art.logo(880, 300, "KORVO", LOGO_FONT), None),
        ("progress_bg", art.panel(80, 64, 30, 0, "#0b1230d0", "#1a2350d0", "#ffffff55", 3, None, 0), (32, 30, 32, 30)),
        ("progress_fill", art.panel(64, 48, 22, 0, "#9cf7b8", "#25b866", "#1c8a4d", 2, "#d8ffe6", 0), (24, 22, 24, 22)),
    ]
    atlas, images = pack("atlas0", items)
    save_png(atlas, os.path.join(PLUME, "Const_Art_Start_atlas0.png"))
    save_png(art.login_background(1080, 2160).convert("RGB"), os.path.join(PLUME, "Const_Art_Start_bg.png"))
    images.append({"id": "login_bg", "atlas": "bg"})
    write_json({"format": 1, "name": "Const_Art_Start",
                "atlases": [{"id": "atlas0", "file": "Const_Art_Start_atlas0"}, {"id": "bg", "file": "Const_Art_Start_bg"}],
                "images": images, "components": []},
               os.path.join(PLUME, "Const_Art_Start.json"))


COMMON = "plume://Const_Art_Common/"
START = "plume://Const_Art_Start/"


def text(name, x, y, w, h, value, size, color, **extra):
    node = {"type": "text", "name": name, "x": x, "y": y, "width": w, "height": h, "text": value, "fontSize": size, "color": color}
    node.update(extra)
    return node


def image(name, src, x, y, w, h, **extra):
    node = {"type": "image", "name": name, "image": src, "x": x, "y": y, "width": w, "height": h}
    node.update(extra)
    return node


def comp(name, src, x, y, w, h, **extra):
    node = {"type": "component", "name": name, "src": src, "x": x, "y": y, "width": w, "height": h}
    node.update(extra)
    return node


def button_component(id_, art_id, outline):
    return {"id": id_, "kind": "button", "size": [300, 124], "children": [
        image("bg", COMMON + art_id, 0, 0, 300, 124, relations=["size"]),
        text("title", 0, 0, 300, 114, "", 46, "#ffffff", align="center", valign="middle", bold=True,
             outline=3, outlineColor=outline, relations=["size"]),
    ]}


def com_common():
    frame = {"id": "Frame", "kind": "label", "size": [880, 640], "children": [
        image("bg", COMMON + "panel_bg", 0, 0, 880, 640, relations=["size"]),
        image("ribbon", COMMON + "ribbon", 180, -26, 520, 124, relations=["centerX"]),
        text("title", 240, -20, 400, 92, "", 46, "#ffffff", align="center", valign="middle", bold=True,
             outline=3, outlineColor="#8f3f0c", relations=["centerX"]),
    ]}
    confirm = {"id": "ConfirmWindow", "kind": "component", "size": [880, 640],
               "controllers": [{"name": "type", "pages": ["double", "single"], "selected": 0}],
               "children": [
                   comp("frame", "Frame", 0, 0, 880, 640, title="提示"),
                   image("textBox", COMMON + "inner_box", 70, 130, 740, 300),
                   text("text", 100, 145, 680, 270, "", 40, BROWN, align="center", valign="middle", lineSpacing=1.4),
                   comp("noBtn", "ButtonBlue", 110, 468, 300, 124, title="取消", pages={"controller": "type", "visible": [0]}),
                   comp("okBtn", "ButtonGold", 470, 468, 300, 124, title="确定",
                        pages={"controller": "type", "positions": {"0": [470, 468], "1": [290, 468]}}),
               ]}
    waiting = {"id": "winModal", "kind": "component", "size": [260, 240],
               "children": [
                   image("bg", COMMON + "waiting_bg", 0, 0, 260, 240, relations=["size"]),
                   image("dot0", COMMON + "dot", 64, 74, 36, 36, pivot=[0.5, 0.5]),
                   image("dot1", COMMON + "dot", 112, 74, 36, 36, pivot=[0.5, 0.5]),
                   image("dot2", COMMON + "dot", 160, 74, 36, 36, pivot=[0.5, 0.5]),
                   text("text", 0, 140, 260, 60, "加载中", 34, "#ffffff", align="center", valign="middle"),
               ],
               "transitions": [{"name": "spin", "autoPlay": True, "times": -1, "tracks": [
                   {"target": f"dot{i}", "property": "alpha", "keys": [
                       {"time": 0, "value": [0.3]}, {"time": 0.2 + i * 0.2, "value": [0.3], "ease": "sineInOut"},
                       {"time": 0.45 + i * 0.2, "value": [1], "ease": "sineInOut"}, {"time": 0.7 + i * 0.2, "value": [0.3]},
                       {"time": 1.4, "value": [0.3]}]}
                   for i in range(3)]}]}
    write_json({"format": 1, "name": "Const_Com_Common", "components": [
        button_component("ButtonGold", "btn_gold", "#a4560a"),
        button_component("ButtonBlue", "btn_blue", "#1b4f96"),
        {"id": "CloseButton", "kind": "button", "size": [112, 112], "children": [
            image("bg", COMMON + "btn_close", 0, 0, 112, 112, relations=["size"])]},
        frame, confirm, waiting]}, os.path.join(PLUME, "Const_Com_Common.json"))


TIPS = "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。"


def com_start():
    common = "plume://Const_Com_Common/"
    progress = {"id": "ProgressBar", "kind": "progress", "size": [880, 64], "children": [
        image("bg", START + "progress_bg", 0, 0, 880, 64, relations=["size"]),
        image("bar", START + "progress_fill", 8, 8, 864, 48, relations=["height"]),
        text("title", 0, 0, 880, 64, "", 30, "#ffffff", align="center", valign="middle", bold=True,
             outline=2, outlineColor="#14502f", relations=["size"]),
    ]}
    login = {"id": "LoginWindow", "kind": "component", "size": [1080, 2160],
             "controllers": [{"name": "page", "pages": ["failed", "progress"], "selected": 1}],
             "children": [
                 image("bg", START + "login_bg", 0, 0, 1080, 2160, relations=["size"]),
                 {"type": "graph", "name": "topGraph", "x": 0, "y": 0, "width": 1080, "height": 0, "color": "#00000000",
                  "relations": ["width"]},
                 image("logo", START + "logo", 100, 380, 880, 300, pivot=[0.5, 0.5], relations=["centerX"]),
                 text("subtitle", 140, 690, 800, 70, "星辰大陆", 52, "#fff3d6", align="center", valign="middle", bold=True,
                      outline=3, outlineColor="#3b1d0c80", relations=["centerX"]),
                 text("message", 90, 1760, 900, 70, "", 36, "#ffffff", align="center", valign="middle",
                      outline=2, outlineColor="#00000099", relations=["width", "bottom"]),
                 comp("progress", "ProgressBar", 100, 1850, 880, 64, relations=["width", "bottom"],
                      pages={"controller": "page", "visible": [1]}),
                 comp("startBtn", common + "ButtonGold", 340, 1790, 400, 150, title="开始", relations=["centerX", "bottom"],
                      pages={"controller": "page", "visible": [0]}),
                 text("tips", 40, 1975, 1000, 90, TIPS, 24, "#ffffffa0", align="center", valign="middle", lineSpacing=1.5,
                      relations=["width", "bottom"]),
                 text("account", 40, 2085, 500, 50, "", 28, "#ffffffc0", valign="middle", relations=["bottom"]),
                 text("Version", 440, 2085, 600, 50, "版本号：{value}", 28, "#ffffffc0", align="right", valign="middle",
                      variables=True, relations=["right", "bottom"]),
             ],
             "transitions": [{"name": "start", "autoPlay": True, "times": -1, "tracks": [
                 {"target": "logo", "property": "scale", "keys": [
                     {"time": 0, "value": [1, 1], "ease": "sineInOut"}, {"time": 1.6, "value": [1.04, 1.04], "ease": "sineInOut"},
                     {"time": 3.2, "value": [1, 1]}]}]}]}
    notice_label = {"id": "NoticeLabel", "kind": "label", "size": [740, 1080], "scroll": "vertical", "children": [
        text("title", 0, 0, 740, 0, "", 36, "#5a3b1f", autoSize="height", lineSpacing=1.55),
    ]}
    notice = {"id": "WinNotice", "kind": "component", "size": [940, 1480], "children": [
        comp("frame", common + "Frame", 0, 0, 940, 1480, title="公告"),
        text("noticeContentTitle", 80, 120, 780, 90, "", 46, BROWN, align="center", valign="middle", bold=True),
        image("contentBg", COMMON + "inner_box", 60, 220, 820, 1140),
        comp("noticeContent", "NoticeLabel", 100, 250, 740, 1080),
        comp("close_btn", common + "CloseButton", 826, -14, 112, 112),
    ]}
    write_json({"format": 1, "name": "Const_Com_Start", "components": [progress, login, notice_label, notice]},
               os.path.join(PLUME, "Const_Com_Start.json"))


# The SDK test panel: nine buttons in the order the panel wires them, and a scrolling log below.
PANEL_BUTTONS = [
    ("PrivacyBtn", "1 隐私协议"), ("InitBtn", "2 初始化"), ("LoginBtn", "3 登录"),
    ("LoginTapBtn", "4 Tap 登录"), ("LogoutBtn", "5 登出"), ("RoleInfoBtn", "6 角色上报"),
    ("QueryBtn", "7 查询商品"), ("PayBtn", "8 支付"), ("AdShowBtn", "9 播放广告"),
]


def sdk_panel():
    common = "plume://Const_Com_Common/"
    buttons = []
    for i, (name, title) in enumerate(PANEL_BUTTONS):
        row, col = divmod(i, 3)
        src = common + ("ButtonBlue" if row == 1 else "ButtonGold")
        buttons.append(comp(name, src, 60 + col * 330, 300 + row * 160, 300, 124, title=title))
    panel = {"id": "SdkPanel", "kind": "component", "size": [1080, 2160], "children": [
        {"type": "graph", "name": "bg", "x": 0, "y": 0, "width": 1080, "height": 2160, "color": "#1b2134", "relations": ["size"]},
        text("title", 0, 80, 1080, 100, "SDK 测试面板", 64, "#ffffff", align="center", valign="middle", bold=True),
        text("platform", 0, 180, 1080, 60, "VellSDK · 运行平台：{platform}", 32, "#9aa4bf", align="center", valign="middle",
             variables=True),
        *buttons,
        comp("logFrame", common + "Frame", 40, 810, 1000, 1300, title="回调日志", relations=["height"]),
        image("logBox", COMMON + "inner_box", 80, 920, 920, 1150, relations=["height"]),
        comp("log", "PanelLog", 104, 940, 872, 1110, relations=["height"]),
    ]}
    log = {"id": "PanelLog", "kind": "label", "size": [872, 1110], "scroll": "vertical", "children": []}
    write_json({"format": 1, "name": "SdkPanel", "components": [log, panel]}, os.path.join(PLUME, "SdkPanel.json"))


def message_box():
    save_png(art.panel(180, 180, 44, 20, CREAM_TOP, CREAM_BOTTOM, CREAM_BORDER, 5, "#ffffff"), os.path.join(PREFABS, "MessageBoxPanel.png"))

    def label(name, y, w, h, size, color, **fields):
        f = {"Y": y, "Width": w, "Height": h, "FontSize": size, "Color": color}
        f.update(fields)
        return {"name": name, "components": [{"type": "TextLabel", "fields": f}]}

    def push(name, x, color, caption):
        return {"name": name, "components": [{"type": "PushButton", "fields": {"X": x, "Width": 300, "Height": 116, "Color": color, "CornerRadius": 40}}],
                "children": [label("Text", -4, 300, 100, 44, "#ffffff", Text=caption)]}

    template = {
        "name": "MessageBox",
        "components": [{"type": "ScreenCanvas", "fields": {"ReferenceWidth": 1080, "BackdropColor": "#000000b3", "BlocksInput": True}}],
        "children": [
            {"name": "Panel", "components": [{"type": "PanelImage", "fields": {
                "Image": "Prefabs/MessageBoxPanel", "Slice": [70, 70, 70, 76], "Width": 880, "Height": 660}}]},
            label("Title", -225, 720, 90, 48, "#7a4a1e"),
            {"name": "Content", "components": [{"type": "PanelImage", "fields": {
                "Y": -25, "Width": 740, "Height": 280, "Color": "#f1e2c6", "CornerRadius": 26}}],
             "children": [label("Text", 0, 680, 260, 40, BROWN)]},
            {"name": "Buttons", "components": [{"type": "ScreenGroup", "fields": {"Y": 205, "Width": 740, "Height": 120}}],
             "children": [push("No", -190, "#3288eaff", "取消"), push("Ok", 190, "#f59a1bff", "确定")]},
        ],
    }
    write_json(template, os.path.join(PREFABS, "MessageBox.json"))


def main():
    os.makedirs(PLUME, exist_ok=True)
    os.makedirs(PREFABS, exist_ok=True)
    art_common()
    art_start()
    com_common()
    com_start()
    sdk_panel()
    message_box()


if __name__ == "__main__":
    main()
