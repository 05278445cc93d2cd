#!/usr/bin/env python3
"""Generates the sample game's small glTF 2.0 models (content/models/), one per way artists ship them:

- textured_quad.glb: a picture of four coloured quarters on a quad (red, green / blue, yellow), nearest filtering.
- masked_quad.glb: a double-sided quad whose picture is see-through on its left half (alpha mask, cutoff 0.5).
- glass_panes.glb: three overlapping half-transparent panes (alpha blend, drawn back to front).
- crate.gltf: a textured box as a .gltf with its buffer (crate.bin) and picture (crate.png) beside it.
- emblem.gltf: the quad of textured_quad with everything in data URIs.
- morph_cube.glb: a textured box with vertex colours, a glowing top, and one morph target ("Stretch",
  stored as a sparse accessor) that lifts its top; its only animation, "Pulse", drives the morph weight.

Seen from the front each quad faces the engine's camera at -Z. Run: python3 tools/make_models.py [FOLDER].
Made from nothing but this script, so it carries the project's own licence.
"""
import os, sys
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from gltf_writer import Gltf, png, box

OUT = sys.argv[1] if len(sys.argv) > 1 else "content/models"
GEN = "mirefen tools/make_models.py"
FLOAT, USHORT, UBYTE = 5126, 5123, 5121
ARRAY, ELEMENTS = 34962, 34963


def quad(g, half=1.0, z=0.0):
    """A quad facing -Z (as glTF sees it): its picture reads upright from a camera at -Z."""
    positions = [(half, -half, z), (-half, -half, z), (-half, half, z), (half, half, z)]
    return {
        "POSITION": g.accessor(positions, "<3f", "VEC3", target=ARRAY, minmax=True),
        "NORMAL": g.accessor([(0, 0, -1)] * 4, "<3f", "VEC3", target=ARRAY),
        "TEXCOORD_0": g.accessor([(0, 1), (1, 1), (1, 0), (0, 0)], "<2f", "VEC2", target=ARRAY),
    }, g.accessor([0, 1, 2, 0, 2, 3], "<H", "SCALAR", component=USHORT, target=ELEMENTS)


def quarters(x, y):
    left, top = x < 8, y < 8
    return {(True, True): (230, 30, 30, 255), (False, True): (30, 200, 40, 255),
            (True, False): (30, 60, 230, 255), (False, False): (240, 220, 30, 255)}[(left, top)]


def textured_quad(layout, name):
    g = Gltf(GEN)
    attributes, indices = quad(g)
    texture = g.picture("quarters.png", png(16, 16, quarters))
    g.doc["materials"] = [{"name": "Quarters", "pbrMetallicRoughness": {"baseColorTexture": {"index": texture}, "metallicFactor": 0.0}}]
    g.doc["meshes"] = [{"name": "Quad", "primitives": [{"attributes": attributes, "indices": indices, "material": 0}]}]
    g.doc["nodes"] = [{"name": "Quad", "mesh": 0}]
    g.write(os.path.join(OUT, name), layout)


def masked_quad():
    g = Gltf(GEN)
    attributes, indices = quad(g)
    texture = g.picture("mask.png", png(16, 16, lambda x, y: (40, 200, 60, 255) if x >= 8 else (200, 40, 40, 40)))
    g.doc["materials"] = [{"name": "Leaf", "alphaMode": "MASK", "alphaCutoff": 0.5, "doubleSided": True,
                           "pbrMetallicRoughness": {"baseColorTexture": {"index": texture}, "metallicFactor": 0.0}}]
    g.doc["meshes"] = [{"name": "Leaf", "primitives": [{"attributes": attributes, "indices": indices, "material": 0}]}]
    g.doc["nodes"] = [{"name": "Leaf", "mesh": 0}]
    g.write(os.path.join(OUT, "masked_quad.glb"))


def glass_panes():
    g = Gltf(GEN)
    colours = [(0.9, 0.2, 0.2, 0.5), (0.2, 0.9, 0.2, 0.5), (0.2, 0.3, 0.95, 0.5)]
    g.doc["materials"], g.doc["meshes"], g.doc["nodes"] = [], [], [{"name": "Panes", "children": [1, 2, 3]}]
    for i, colour in enumerate(colours):
        attributes, indices = quad(g, 0.6)
        g.doc["materials"].append({"name": f"Glass{i}", "alphaMode": "BLEND", "doubleSided": True,
                                   "pbrMetallicRoughness": {"baseColorFactor": list(colour), "metallicFactor": 0.0}})
        g.doc["meshes"].append({"name": f"Pane{i}", "primitives": [{"attributes": attributes, "indices": indices, "material": i}]})
        g.doc["nodes"].append({"name": f"Pane{i}", "mesh": i, "translation": [0.35 * (i - 1), 0.25 * (1 - i), 0.4 * i]})
    g.write(os.path.join(OUT, "glass_panes.glb"))


def planks(x, y):
    line = y % 8 == 0 or (x + (y // 8) * 5) % 16 == 0
    shade = 20 if (x * 7 + y * 3) % 5 == 0 else 0
    return (70, 45, 20, 255) if line else (170 + shade, 115 + shade, 55, 255)


def crate():
    g = Gltf(GEN)
    positions, normals, uvs, indices = box((0, 0, 0), (1, 1, 1))
    texture = g.picture("crate.png", png(32, 32, planks), nearest=False)
    attributes = {"POSITION": g.accessor(positions, "<3f", "VEC3", target=ARRAY, minmax=True),
                  "NORMAL": g.accessor(normals, "<3f", "VEC3", target=ARRAY),
                  "TEXCOORD_0": g.accessor(uvs, "<2f", "VEC2", target=ARRAY)}
    g.doc["materials"] = [{"name": "Planks", "pbrMetallicRoughness": {"baseColorTexture": {"index": texture}, "metallicFactor": 0.0}}]
    g.doc["meshes"] = [{"name": "Crate", "primitives": [{"attributes": attributes, "indices": g.accessor(indices, "<H", "SCALAR", component=USHORT, target=ELEMENTS), "material": 0}]}]
    g.doc["nodes"] = [{"name": "Crate", "mesh": 0}]
    g.write(os.path.join(OUT, "crate.gltf"), "separate")


def morph_cube():
    g = Gltf(GEN)
    positions, normals, uvs, indices = box((0, 0.5, 0), (1, 1, 1))
    face_colours = [(1.0, 0.6, 0.6, 1.0), (0.6, 1.0, 0.6, 1.0), (1.0, 1.0, 1.0, 1.0), (0.6, 0.6, 0.6, 1.0), (0.6, 0.7, 1.0, 1.0), (1.0, 0.9, 0.5, 1.0)]
    colours = [face_colours[i // 4] for i in range(len(positions))]
    lifted = {i: (0.0, 1.0, 0.0) for i, p in enumerate(positions) if p[1] > 0.5}
    stripes = png(16, 16, lambda x, y: (250, 250, 250, 255) if (x + y) % 8 < 4 else (120, 120, 140, 255))
    texture = g.picture("stripes.png", stripes)
    attributes = {"POSITION": g.accessor(positions, "<3f", "VEC3", target=ARRAY, minmax=True),
                  "NORMAL": g.accessor(normals, "<3f", "VEC3", target=ARRAY),
                  "TEXCOORD_0": g.accessor(uvs, "<2f", "VEC2", target=ARRAY),
                  "COLOR_0": g.accessor(colours, "<4f", "VEC4", target=ARRAY)}
    target = {"POSITION": g.sparse_vec3(len(positions), lifted)}
    g.doc["materials"] = [{"name": "Jelly", "emissiveFactor": [0.15, 0.05, 0.2],
                           "pbrMetallicRoughness": {"baseColorTexture": {"index": texture}, "metallicFactor": 0.0}}]
    g.doc["meshes"] = [{"name": "MorphCube", "weights": [0.0], "extras": {"targetNames": ["Stretch"]},
                        "primitives": [{"attributes": attributes, "indices": g.accessor(indices, "<H", "SCALAR", component=USHORT, target=ELEMENTS),
                                        "material": 0, "targets": [target]}]}]
    g.doc["nodes"] = [{"name": "MorphCube", "mesh": 0}]
    times = [0.0, 1.0, 2.0]
    g.doc["animations"] = [{"name": "Pulse", "samplers": [{"input": g.accessor(times, "<f", "SCALAR", minmax=True),
                                                           "output": g.accessor([0.0, 1.0, 0.0], "<f", "SCALAR"), "interpolation": "LINEAR"}],
                            "channels": [{"sampler": 0, "target": {"node": 0, "path": "weights"}}]}]
    g.write(os.path.join(OUT, "morph_cube.glb"))


textured_quad("glb", "textured_quad.glb")
textured_quad("embedded", "emblem.gltf")
masked_quad()
glass_panes()
crate()
morph_cube()
print(f"{OUT}: textured_quad.glb, emblem.gltf, masked_quad.glb, glass_panes.glb, crate.gltf (+ crate.bin, crate.png), morph_cube.glb")
