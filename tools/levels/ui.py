"""Small builders for interface objects in scene data (canvas units: 1280x720, origin top-left)."""

def rect(amin=(0.5, 0.5), amax=None, pivot=(0.5, 0.5), pos=(0, 0), size=(100, 100)):
    return {"type": "RectTransform", "AnchorMin": list(amin), "AnchorMax": list(amax or amin),
            "Pivot": list(pivot), "Position": list(pos), "Size": list(size)}

def full():
    return rect((0, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0))

def node(name, r=None, comps=(), children=(), active=True, tag=None):
    o = {"name": name}
    if tag: o["tag"] = tag
    if not active: o["active"] = False
    cs = ([r] if r else []) + [c for c in comps if c]
    if cs: o["components"] = cs
    ch = [c for c in children if c]
    if ch: o["children"] = ch
    return o

def image(color="#ffffff", texture=None, fill=None, method=None, raycast=None):
    c = {"type": "Image", "Color": color}
    if texture: c["Texture"] = texture
    if fill is not None: c["FillAmount"] = fill
    if method: c["FillMethod"] = method
    if raycast is not None: c["RaycastTarget"] = raycast
    return c

def text(t, size=24, color="#f3e9d2", align="Center", styled=False, bold=False):
    c = {"type": "StyledTextLabel" if styled else "TextLabel", "Text": t, "FontSize": size, "Color": color, "Alignment": align}
    if bold: c["Bold"] = True
    return c

def label(name, t, r, size=24, color="#f3e9d2", align="Center", styled=False, bold=False, active=True):
    return node(name, r, [text(t, size, color, align, styled, bold)], active=active)

def calls(*items):
    """("/Path", "op") or ("/Path", "op", arg) or ("/Path", "op", arg, "Component")."""
    out = []
    for it in items:
        b = {"target": it[0], "call": it[1]}
        if len(it) > 2 and it[2] is not None: b["arg"] = it[2]
        if len(it) > 3: b["component"] = it[3]
        out.append(b)
    return out

def button(name, r, caption="", click=(), press=(), release=(), key=None, color="#26120fcc",
           texture="rounded", size=22, active=True, children=(), tag=None, mouse=None):
    b = {"type": "Button"}
    if mouse: b["MouseBinding"] = mouse
    if click: b["OnClick"] = calls(*click)
    if press: b["OnPress"] = calls(*press)
    if release: b["OnRelease"] = calls(*release)
    if key: b["KeyBinding"] = key
    kids = []
    if caption:
        kids.append(node("Label", full(), [text(caption, size, "#f3e9d2", "Center", styled=True)]))
    kids += list(children)  # drawn after the caption: a lock covers the level number
    return node(name, r, [image(color, texture), b], kids, active=active, tag=tag)

def panel(name, children, active=False, dim="#000000b8", box=(560, 380), box_color="#1c0c0af0", extra=()):
    """A modal full-screen panel with a centred box holding the children."""
    return node(name, full(), [image(dim), {"type": "Panel"}] + list(extra),
                [node("Box", rect((0.5, 0.5), None, (0.5, 0.5), (0, 0), box), [image(box_color, "rounded")], children)],
                active=active)

def canvas(name, children, sort=0, active=True):
    c = {"type": "Canvas"}
    if sort: c["SortOrder"] = sort
    return node(name, None, [c], children, active=active)
