"""The building blocks the scene generators share: a layout rectangle and an object with its components."""

WHITE = "$spr:Sprites/Sandbox/white"
ROUND = "$spr:Sprites/UI/Round"


def rect(anchor=(0.5, 0.5), pivot=(0.5, 0.5), size=(100, 100), pos=(0, 0), stretch=False):
    if stretch:
        return {"type": "UiRect", "_anchorMin": [0, 0], "_anchorMax": [1, 1], "_pivot": [0.5, 0.5], "_size": [0, 0],
                "_anchoredPosition": [0, 0]}
    return {"type": "UiRect", "_anchorMin": list(anchor), "_anchorMax": list(anchor), "_pivot": list(pivot),
            "_size": list(size), "_anchoredPosition": list(pos)}


def obj(name, comps=None, children=None, active=True, **extra):
    o = {"name": name}
    if not active:
        o["active"] = False
    o.update(extra)
    o["components"] = comps or []
    if children:
        o["children"] = children
    return o
