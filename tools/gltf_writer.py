"""A small glTF 2.0 writer shared by the project's model tools (make_walker.py, make_models.py).

It collects buffer views and accessors in one binary blob and writes a .glb, a .gltf with the blob and
pictures beside it, or a .gltf with everything in data URIs; pictures are PNGs written by `png`.
Made from nothing but the standard library, so it carries the project's own licence.
"""
import base64, json, os, struct, zlib


def png(width, height, pixel):
    """An RGBA PNG of width x height; pixel(x, y) gives (r, g, b, a), y from the top."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows.extend(bytes(pixel(x, y)))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")


class Gltf:
    def __init__(self, generator):
        self.blob = bytearray()
        self.doc = {"asset": {"version": "2.0", "generator": generator}, "scene": 0, "scenes": [{"nodes": [0]}],
                    "nodes": [], "meshes": [], "accessors": [], "bufferViews": []}
        self.pictures = []  # (file name, bytes)

    def view(self, data, target=None):
        while len(self.blob) % 4:
            self.blob.append(0)
        offset = len(self.blob)
        self.blob.extend(data)
        view = {"buffer": 0, "byteOffset": offset, "byteLength": len(data)}
        if target:
            view["target"] = target
        self.doc["bufferViews"].append(view)
        return len(self.doc["bufferViews"]) - 1

    def accessor(self, items, fmt, type_, component=5126, target=None, minmax=False, normalized=False):
        data = bytearray()
        for item in items:
            data.extend(struct.pack(fmt, *item) if isinstance(item, (tuple, list)) else struct.pack(fmt, item))
        acc = {"bufferView": self.view(bytes(data), target), "componentType": component, "count": len(items), "type": type_}
        if normalized:
            acc["normalized"] = True
        if minmax:
            width = len(items[0]) if isinstance(items[0], (tuple, list)) else 1
            acc["min"] = [min((i[k] if width > 1 else i) for i in items) for k in range(width)]
            acc["max"] = [max((i[k] if width > 1 else i) for i in items) for k in range(width)]
        self.doc["accessors"].append(acc)
        return len(self.doc["accessors"]) - 1

    def sparse_vec3(self, count, changed):
        """A VEC3 float accessor of `count` zeros but for `changed` ({index: (x, y, z)}), stored sparse."""
        indices = sorted(changed)
        index_view = self.view(b"".join(struct.pack("<H", i) for i in indices))
        value_view = self.view(b"".join(struct.pack("<3f", *changed[i]) for i in indices))
        values = [changed.get(i, (0.0, 0.0, 0.0)) for i in range(count)]
        acc = {"componentType": 5126, "count": count, "type": "VEC3",
               "min": [min(v[k] for v in values) for k in range(3)], "max": [max(v[k] for v in values) for k in range(3)],
               "sparse": {"count": len(indices), "indices": {"bufferView": index_view, "componentType": 5123},
                          "values": {"bufferView": value_view}}}
        self.doc["accessors"].append(acc)
        return len(self.doc["accessors"]) - 1

    def picture(self, file_name, data, nearest=True, wrap=10497):
        """Adds an image (kept for the layout chosen at writing), a sampler and a texture; returns the texture."""
        doc = self.doc
        doc.setdefault("images", []).append({"name": file_name, "_file": file_name})
        self.pictures.append((file_name, data))
        filt = 9728 if nearest else 9729
        doc.setdefault("samplers", []).append({"magFilter": filt, "minFilter": 9728 if nearest else 9987, "wrapS": wrap, "wrapT": wrap})
        doc.setdefault("textures", []).append({"source": len(doc["images"]) - 1, "sampler": len(doc["samplers"]) - 1})
        return len(doc["textures"]) - 1

    def write(self, path, layout="glb"):
        """layout: "glb", "separate" (.gltf + .bin + pictures beside it) or "embedded" (data URIs)."""
        os.makedirs(os.path.dirname(path) or ".", exist_ok=True)
        doc = json.loads(json.dumps(self.doc))
        stem = os.path.splitext(os.path.basename(path))[0]
        blob = bytearray(self.blob)
        images = doc.get("images", [])
        for image, (file_name, data) in zip(images, self.pictures):
            del image["_file"]
            if layout == "glb":
                while len(blob) % 4:
                    blob.append(0)
                doc["bufferViews"].append({"buffer": 0, "byteOffset": len(blob), "byteLength": len(data)})
                blob.extend(data)
                image["bufferView"] = len(doc["bufferViews"]) - 1
                image["mimeType"] = "image/png"
            elif layout == "separate":
                image["uri"] = file_name
                with open(os.path.join(os.path.dirname(path), file_name), "wb") as f:
                    f.write(data)
            else:
                image["uri"] = "data:image/png;base64," + base64.b64encode(data).decode()
        while len(blob) % 4:
            blob.append(0)
        buffer = {"byteLength": len(blob)}
        if layout == "separate":
            buffer["uri"] = stem + ".bin"
            with open(os.path.join(os.path.dirname(path), stem + ".bin"), "wb") as f:
                f.write(blob)
        elif layout == "embedded":
            buffer["uri"] = "data:application/octet-stream;base64," + base64.b64encode(bytes(blob)).decode()
        doc["buffers"] = [buffer]
        if layout != "glb":
            with open(path, "w") as f:
                json.dump(doc, f, indent=1)
            return
        text = json.dumps(doc, separators=(",", ":")).encode()
        while len(text) % 4:
            text += b" "
        body = struct.pack("<II", len(text), 0x4E4F534A) + text + struct.pack("<II", len(blob), 0x004E4942) + bytes(blob)
        with open(path, "wb") as f:
            f.write(struct.pack("<III", 0x46546C67, 2, 12 + len(body)) + body)


def box(centre, size):
    """A box's 24 corners (4 per face, counter-clockwise seen from outside), normals, face uvs and 36 indices."""
    def cross(a, b):
        return (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])
    positions, normals, uvs, indices = [], [], [], []
    half = [s / 2 for s in size]
    for n in [(1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1)]:
        u = (0, 1, 0) if abs(n[1]) < 0.5 else (1, 0, 0)
        v = cross(n, u)
        base = len(positions)
        for su, sv in [(-1, -1), (1, -1), (1, 1), (-1, 1)]:
            positions.append(tuple(centre[k] + (n[k] + su * u[k] + sv * v[k]) * half[k] for k in range(3)))
            normals.append(n)
            uvs.append(((su + 1) / 2, (1 - sv) / 2))
        indices += [base, base + 1, base + 2, base, base + 2, base + 3]
    return positions, normals, uvs, indices
