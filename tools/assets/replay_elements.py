"""The replay's recorded elements on the assets' moving bodies. One call per object: recorded(node) adds a
ReplayElement (local position and rotation, and the sprite colour; scale only when asked) and returns the node, so a
new hazard or body reads recorded(obj(...)). A wheel also gets its spin, a vehicle root its sounds, a camera its zoom."""


def recorded(node, position=True, rotation=True, scale=False, color=True):
    el = {"type": "ReplayElement"}
    if not position: el["_recordPosition"] = False
    if not rotation: el["_recordRotation"] = False
    if not scale: el["_recordScale"] = False
    if not color: el["_recordSpriteColor"] = False
    node.setdefault("components", []).append(el)
    return node


def recorded_wheel(node):
    recorded(node, color=False)
    node["components"].append({"type": "VehicleWheelReplayElement"})
    return node


def recorded_vehicle(node):
    recorded(node, color=False)
    node["components"].append({"type": "VehicleReplayElement"})
    return node


def recorded_camera(node):
    node.setdefault("components", []).append({"type": "CameraReplayElement"})
    return node


# the asset folders whose templates move in a run and are rebuilt by the replay viewer
RECORDED_FOLDERS = ("DollsRenew/", "VehiclesRenew/", "propsVer/", "SpawnerPieces/", "LevelsRenew/", "EditorHazards/")


def _types(node):
    return [c.get("type") for c in node.get("components", []) if isinstance(c, dict)]


def _walk(node, root):
    types = _types(node)
    if "ReplayElement" not in types:
        if "VehicleWheel" in types: recorded_wheel(node)
        elif "Vehicle" in types and root: recorded_vehicle(node)
        elif "Body" in types or ("Doll" in types and root) or "Prop" in types: recorded(node)
    for child in node.get("children", []) or []:
        if isinstance(child, dict) and "template" not in child: _walk(child, False)


def add_recorded(rel, obj):
    """Every moving body of a template in the recorded folders gets its element: each object with a Body, the doll's
    and a prop's root, a vehicle's root (its sounds) and its wheels (their spin). Returns obj."""
    if rel.startswith(RECORDED_FOLDERS) and rel.endswith(".json") and isinstance(obj, dict):
        _walk(obj, True)
    return obj
