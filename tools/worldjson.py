"""JSON writing shared by the world's generators: two-space indents, short arrays and small objects on
one line, so that the committed files read well and diff line by line."""
import json

def _inline(v):
    return json.dumps(v, ensure_ascii=False, separators=(", ", ": "))

def _fmt(v, ind, width=110):
    if isinstance(v, (dict, list)):
        one = _inline(v)
        if len(one) + ind <= width and (not isinstance(v, dict) or "children" not in v):
            return one
        pad = " " * (ind + 2)
        if isinstance(v, dict):
            items = [pad + json.dumps(k) + ": " + _fmt(x, ind + 2, width) for k, x in v.items()]
            return "{\n" + ",\n".join(items) + "\n" + " " * ind + "}"
        items = [pad + _fmt(x, ind + 2, width) for x in v]
        return "[\n" + ",\n".join(items) + "\n" + " " * ind + "]"
    return _inline(v)

def dumps(v):
    return _fmt(v, 0)
