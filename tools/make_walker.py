#!/usr/bin/env python3
"""Generates the sample game's rigged walking figure as binary glTF 2.0 (content/models/walker.glb).

The figure is eleven boxes on eleven bones (hips, spine, head, two-part arms and legs); the knees and
elbows are shared between two bones with half weights so the joints bend smoothly. Its two clips are
"walk" (one second, looping) and "idle". Its cloth is a small picture (face and hands, a striped shirt,
trousers) inside the file, nearest-filtered. Run: python3 tools/make_walker.py [OUT]. Made from nothing but
this script, so it carries the project's own licence.
"""
import json, math, os, struct, sys
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from gltf_writer import png

OUT = sys.argv[1] if len(sys.argv) > 1 else "content/models/walker.glb"

# name, parent index, local translation (relative to the parent), in glTF's right-handed frame
BONES = [
    ("Hips", -1, (0, 1.0, 0)),
    ("Spine", 0, (0, 0.05, 0)),
    ("Head", 1, (0, 0.45, 0)),
    ("UpperLeg.L", 0, (0.1, -0.03, 0)),
    ("LowerLeg.L", 3, (0, -0.45, 0)),
    ("UpperLeg.R", 0, (-0.1, -0.03, 0)),
    ("LowerLeg.R", 5, (0, -0.45, 0)),
    ("UpperArm.L", 1, (0.25, 0.38, 0)),
    ("LowerArm.L", 7, (0, -0.32, 0)),
    ("UpperArm.R", 1, (-0.25, 0.38, 0)),
    ("LowerArm.R", 9, (0, -0.32, 0)),
]

def world(i):
    x, y, z = BONES[i][2]
    p = BONES[i][1]
    if p < 0:
        return (x, y, z)
    px, py, pz = world(p)
    return (px + x, py + y, pz + z)

# box: centre, size, bone, and the bone that shares the box's top (half weights there), or None
BOXES = [
    ((0, 1.0, 0), (0.30, 0.16, 0.18), 0, None),
    ((0, 1.27, 0), (0.34, 0.42, 0.20), 1, None),
    ((0, 1.64, 0), (0.22, 0.24, 0.22), 2, None),
    ((0.1, 0.74, 0), (0.12, 0.44, 0.13), 3, None),
    ((0.1, 0.27, 0), (0.10, 0.46, 0.11), 4, 3),
    ((0.1, 0.03, 0.05), (0.11, 0.06, 0.22), 4, None),
    ((-0.1, 0.74, 0), (0.12, 0.44, 0.13), 5, None),
    ((-0.1, 0.27, 0), (0.10, 0.46, 0.11), 6, 5),
    ((-0.1, 0.03, 0.05), (0.11, 0.06, 0.22), 6, None),
    ((0.25, 1.27, 0), (0.09, 0.32, 0.09), 7, None),
    ((0.25, 0.96, 0), (0.08, 0.30, 0.08), 8, 7),
    ((-0.25, 1.27, 0), (0.09, 0.32, 0.09), 9, None),
    ((-0.25, 0.96, 0), (0.08, 0.30, 0.08), 10, 9),
]

def cross(a, b):
    return (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])

# The picture's three bands (rows of texture v): skin, shirt, trousers; each box takes the band of its bone.
BAND = {0: 2, 1: 1, 2: 0, 3: 2, 4: 2, 5: 2, 6: 2, 7: 1, 8: 0, 9: 1, 10: 0}

def cloth(x, y):
    band = y * 3 // 48
    if band == 0:
        return (236, 196, 160, 255) if (x // 4 + y // 4) % 5 else (200, 150, 120, 255)
    if band == 1:
        return (222, 110, 50, 255) if (y // 4) % 2 else (250, 220, 120, 255)
    return (50, 70, 120, 255) if x % 8 else (30, 40, 80, 255)

positions, normals, joints, weights, indices, uvs = [], [], [], [], [], []
for centre, size, bone, shared in BOXES:
    half = [s / 2 for s in size]
    for n in [(1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1)]:
        u = (0, 1, 0) if abs(n[1]) < 0.5 else (1, 0, 0)
        v = cross(n, u)  # u x v = n: corners in this order run counter-clockwise seen from outside
        base = len(positions)
        for su, sv in [(-1, -1), (1, -1), (1, 1), (-1, 1)]:
            p = tuple(centre[k] + (n[k] + su * u[k] + sv * v[k]) * half[k] for k in range(3))
            positions.append(p)
            normals.append(n)
            v0 = BAND[bone] / 3
            uvs.append(((su + 1) / 2 * 0.9 + 0.05, v0 + (1 - sv) / 2 * (0.9 / 3) + 0.05 / 3))
            top = p[1] > centre[1]
            if shared is not None and top:
                joints.append((bone, shared, 0, 0))
                weights.append((0.5, 0.5, 0, 0))
            else:
                joints.append((bone, 0, 0, 0))
                weights.append((1, 0, 0, 0))
        indices += [base, base + 1, base + 2, base, base + 2, base + 3]

def quat_x(deg):
    a = math.radians(deg) / 2
    return (math.sin(a), 0.0, 0.0, math.cos(a))

def quat_z(deg):
    a = math.radians(deg) / 2
    return (0.0, 0.0, math.sin(a), math.cos(a))

def walk(t):
    """Rotations per bone and the hips' height at phase t (0..1)."""
    s = math.sin(2 * math.pi * t)
    knee = lambda phase: max(0.0, math.sin(2 * math.pi * t + phase)) * 45
    return {
        "UpperLeg.L": quat_x(-30 * s), "UpperLeg.R": quat_x(30 * s),
        "LowerLeg.L": quat_x(knee(0)), "LowerLeg.R": quat_x(knee(math.pi)),
        "UpperArm.L": quat_x(25 * s), "UpperArm.R": quat_x(-25 * s),
        "LowerArm.L": quat_x(-20), "LowerArm.R": quat_x(-20),
        "Spine": quat_z(3 * s),
    }, 1.0 + 0.03 * abs(math.cos(2 * math.pi * t))

def idle(t):
    s = math.sin(2 * math.pi * t)
    return {"Spine": quat_x(2 * s), "Head": quat_z(4 * s), "UpperArm.L": quat_z(6 + 2 * s), "UpperArm.R": quat_z(-6 - 2 * s)}, 1.0 + 0.01 * s

blob = bytearray()
views, accessors = [], []

def add(data, fmt, count, type_, component=5126, target=None, minmax=None):
    while len(blob) % 4:
        blob.append(0)
    offset = len(blob)
    for item in data:
        blob.extend(struct.pack(fmt, *item) if isinstance(item, tuple) else struct.pack(fmt, item))
    view = {"buffer": 0, "byteOffset": offset, "byteLength": len(blob) - offset}
    if target:
        view["target"] = target
    views.append(view)
    acc = {"bufferView": len(views) - 1, "componentType": component, "count": count, "type": type_}
    if minmax:
        acc["min"], acc["max"] = minmax
    accessors.append(acc)
    return len(accessors) - 1

mins = [min(p[k] for p in positions) for k in range(3)]
maxs = [max(p[k] for p in positions) for k in range(3)]
a_pos = add(positions, "<3f", len(positions), "VEC3", target=34962, minmax=(mins, maxs))
a_nrm = add(normals, "<3f", len(normals), "VEC3", target=34962)
a_jnt = add(joints, "<4B", len(joints), "VEC4", component=5121, target=34962)
a_wgt = add(weights, "<4f", len(weights), "VEC4", target=34962)
a_uv = add(uvs, "<2f", len(uvs), "VEC2", target=34962)
a_idx = add(indices, "<H", len(indices), "SCALAR", component=5123, target=34963)
inverse_binds = []
for i in range(len(BONES)):
    x, y, z = world(i)
    inverse_binds.append((1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -x, -y, -z, 1))  # column-major
a_ibm = add(inverse_binds, "<16f", len(BONES), "MAT4")

NODE_OF_BONE = {name: 2 + i for i, (name, _, _) in enumerate(BONES)}
animations = []
for clip_name, pose, keys in [("walk", walk, 16), ("idle", idle, 16)]:
    times = [k / keys for k in range(keys + 1)]
    a_time = add(times, "<f", len(times), "SCALAR", minmax=([0.0], [1.0]))
    samplers, channels = [], []
    bones = sorted(pose(0)[0].keys())
    for name in bones:
        a_rot = add([pose(t)[0][name] for t in times], "<4f", len(times), "VEC4")
        samplers.append({"input": a_time, "output": a_rot, "interpolation": "LINEAR"})
        channels.append({"sampler": len(samplers) - 1, "target": {"node": NODE_OF_BONE[name], "path": "rotation"}})
    a_hip = add([(0.0, pose(t)[1], 0.0) for t in times], "<3f", len(times), "VEC3")
    samplers.append({"input": a_time, "output": a_hip, "interpolation": "LINEAR"})
    channels.append({"sampler": len(samplers) - 1, "target": {"node": NODE_OF_BONE["Hips"], "path": "translation"}})
    animations.append({"name": clip_name, "samplers": samplers, "channels": channels})

picture = png(48, 48, cloth)
while len(blob) % 4:
    blob.append(0)
views.append({"buffer": 0, "byteOffset": len(blob), "byteLength": len(picture)})
blob.extend(picture)
image_view = len(views) - 1

nodes = [{"name": "Walker", "children": [1, 2]}, {"name": "Body", "mesh": 0, "skin": 0}]
for i, (name, parent, t) in enumerate(BONES):
    node = {"name": name, "translation": list(t)}
    kids = [2 + j for j, b in enumerate(BONES) if b[1] == i]
    if kids:
        node["children"] = kids
    nodes.append(node)

gltf = {
    "asset": {"version": "2.0", "generator": "mirefen tools/make_walker.py"},
    "scene": 0,
    "scenes": [{"nodes": [0]}],
    "nodes": nodes,
    "meshes": [{"name": "WalkerBody", "primitives": [{"attributes": {"POSITION": a_pos, "NORMAL": a_nrm, "JOINTS_0": a_jnt, "WEIGHTS_0": a_wgt, "TEXCOORD_0": a_uv}, "indices": a_idx, "material": 0}]}],
    "materials": [{"name": "Cloth", "pbrMetallicRoughness": {"baseColorTexture": {"index": 0}, "metallicFactor": 0.0}}],
    "textures": [{"source": 0, "sampler": 0}],
    "samplers": [{"magFilter": 9728, "minFilter": 9728}],
    "images": [{"name": "cloth.png", "bufferView": image_view, "mimeType": "image/png"}],
    "skins": [{"joints": list(range(2, 2 + len(BONES))), "inverseBindMatrices": a_ibm, "skeleton": 2}],
    "animations": animations,
    "accessors": accessors,
    "bufferViews": views,
    "buffers": [{"byteLength": len(blob)}],
}
while len(blob) % 4:
    blob.append(0)
text = json.dumps(gltf, separators=(",", ":")).encode()
while len(text) % 4:
    text += b" "
body = struct.pack("<II", len(text), 0x4E4F534A) + text + struct.pack("<II", len(blob), 0x004E4942) + bytes(blob)
os.makedirs(os.path.dirname(OUT) or ".", exist_ok=True)
with open(OUT, "wb") as f:
    f.write(struct.pack("<III", 0x46546C67, 2, 12 + len(body)) + body)
print(f"{OUT}: {len(positions)} vertices, {len(indices) // 3} triangles, {len(BONES)} bones, clips walk and idle")
