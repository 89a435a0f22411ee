#!/usr/bin/env python3
"""Sets the namespaces of the game's files from their folders, and the usings of game namespaces that each file needs.

    python3 tools/fix-namespaces.py           rewrite the files that are off
    python3 tools/fix-namespaces.py --check   only list them; exit 1 when any is off

game/ui/screens/EndScreen.cs gets `namespace Wobblecrag.Game.UI.Screens;` (app -> App, gameplay -> Gameplay, ui -> UI,
other folders PascalCase; a file directly in game/ stays in Wobblecrag.Game). Below the namespace line, sorted, it gets
one `using Wobblecrag.Game.X;` for every other game namespace that declares a type the file names (a word match over
the file's code and its cref attributes, comments and string texts left out); game usings it no longer needs go.
Usings of game namespaces sit inside the namespace, so that a type named like a folder (Game, App, Vehicle, Replay)
is found before the namespace of that name. Old qualified names (`Wobblecrag.Game.Level`) become the new ones.

Every other C# file of the repository (tests/, bench/, desktop/, tools/, ...) keeps its own namespace; one that uses the
game (it has a game using) gets the game usings it needs in the same way, inside its namespace (after its last using
when it has no namespace line), and old qualified names become the new ones.

Safe to run again at any time: a file that is already right is left byte for byte as it is; line endings and a byte
order mark are kept as found; obj/ and bin/ are skipped. Exits 1 (after fixing the rest) when a type has parts in two
folders, because the parts of a partial type must share a namespace.
"""
import os
import re
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = "game"
BASE = "Wobblecrag.Game"
FOLDER_NAMES = {"app": "App", "gameplay": "Gameplay", "run": "Run", "ui": "UI", "content": "Content",
                "services": "Services"}
SKIP_DIRS = {"obj", "bin"}
KEYWORDS = {"where", "class", "struct", "new", "unmanaged", "notnull", "default", "enum", "interface", "record"}


def pascal(folder):
    if folder in FOLDER_NAMES:
        return FOLDER_NAMES[folder]
    return "".join(p[:1].upper() + p[1:] for p in re.split(r"[-_.\s]+", folder) if p)


def namespace_for(rel):
    """rel: path below game/, with forward slashes."""
    parts = rel.split("/")[:-1]
    return ".".join([BASE] + [pascal(p) for p in parts])


def cs_files(top):
    out = []
    for dirpath, dirnames, filenames in os.walk(os.path.join(ROOT, top)):
        dirnames[:] = sorted(d for d in dirnames if d not in SKIP_DIRS and not d.startswith("."))
        for f in sorted(filenames):
            if f.endswith(".cs"):
                out.append(os.path.join(dirpath, f))
    return out


def mask(text):
    """The text with comments and the contents of string and character literals blanked (same length, newlines
    kept), so positions carry over; interpolation holes stay code. Also the cref attribute values of doc comments."""
    out = list(text)
    crefs = []
    n = len(text)
    i = 0

    def blank(a, b):
        for k in range(a, b):
            if out[k] not in "\r\n":
                out[k] = " "

    def string_end(i, verbatim, interpolated, raw_quotes):
        """i at the first character after the opening quote(s); returns the index after the closing quote(s),
        blanking the literal text but leaving interpolation holes as code."""
        start = i
        while i < n:
            c = text[i]
            if raw_quotes:
                if text.startswith('"' * raw_quotes, i):
                    blank(start, i)
                    return i + raw_quotes
            elif c == '"':
                if verbatim and i + 1 < n and text[i + 1] == '"':
                    i += 2
                    continue
                blank(start, i)
                return i + 1
            elif c == "\\" and not verbatim:
                i += 2
                continue
            elif c == "\n" and not verbatim:
                blank(start, i)
                return i
            if interpolated and c == "{":
                if text.startswith("{{", i) and not raw_quotes:
                    i += 2
                    continue
                blank(start, i)
                i = hole_end(i + 1)
                start = i
                continue
            i += 1
        blank(start, n)
        return n

    def hole_end(i):
        depth = 1
        while i < n:
            c = text[i]
            if c == '"' or (c in "$@" and i + 1 < n and text[i + 1] in '"$@'):
                i = literal(i)
                continue
            if c == "{":
                depth += 1
            elif c == "}":
                depth -= 1
                if depth == 0:
                    return i + 1
            i += 1
        return n

    def literal(i):
        j = i
        verbatim = interpolated = False
        while j < n and text[j] in "$@":
            if text[j] == "$":
                interpolated = True
            else:
                verbatim = True
            j += 1
        if text.startswith('"""', j):
            q = j
            while q < n and text[q] == '"':
                q += 1
            return string_end(q, True, interpolated, q - j)
        return string_end(j + 1, verbatim, interpolated, 0)

    while i < n:
        c = text[i]
        if text.startswith("//", i):
            j = text.find("\n", i)
            j = n if j < 0 else j
            if text.startswith("///", i):
                crefs.extend(re.findall(r'cref="([^"]*)"', text[i:j]))
            blank(i, j)
            i = j
        elif text.startswith("/*", i):
            j = text.find("*/", i + 2)
            j = n if j < 0 else j + 2
            blank(i, j)
            i = j
        elif c == '"' or (c in "$@" and i + 1 < n and text[i + 1] in '"$@'):
            i = literal(i)
        elif c == "'":
            j = i + 1
            while j < n and text[j] != "'" and text[j] != "\n":
                j += 2 if text[j] == "\\" else 1
            blank(i + 1, min(j, n))
            i = j + 1
        else:
            i += 1
    return "".join(out), crefs


USING_GAME = re.compile(r"^[ \t]*using[ \t]+(?:global::)?Wobblecrag\.Game(?:\.[\w.]+)?[ \t]*;[ \t]*\r?\n", re.M)
USING_ANY = re.compile(r"^[ \t]*(?:global[ \t]+)?using\b[^;\n]*;[ \t]*$", re.M)
NAMESPACE = re.compile(r"^([ \t]*namespace[ \t]+)([\w.]+)([ \t]*;)", re.M)
BLOCK_NAMESPACE = re.compile(r"^[ \t]*namespace[ \t]+[\w.]+[ \t]*\r?\n?[ \t]*\{", re.M)
TYPE_DECL = re.compile(r"\b(?:class|struct|interface|enum)\s+([A-Za-z_]\w*)"
                       r"|\brecord\s+(?:class\s+|struct\s+)?([A-Za-z_]\w*)"
                       r"|\bdelegate\s+[\w<>\[\],.?\s]+?\s([A-Za-z_]\w*)\s*[<(]")
EXTENSION = re.compile(r"\bstatic\b[^;{}()=]*?\b([A-Za-z_]\w*)\s*(?:<[^<>()]*>)?\s*\(\s*this\b")
PARTIAL_DECL = re.compile(r"\bpartial\s+(?:class|struct|interface|record)\s+(?:class\s+|struct\s+)?([A-Za-z_]\w*)")
WORD = re.compile(r"(?<![\w.@])(?<!::)([A-Za-z_]\w*)")
QUALIFIED = re.compile(r"(?<![\w.])(?:global::)?Wobblecrag\.Game\.([A-Za-z_]\w*)(?:\s*\.\s*([A-Za-z_]\w*))?")


def depths(masked):
    """Brace depth at every position of the masked text."""
    d = 0
    out = [0] * (len(masked) + 1)
    for i, c in enumerate(masked):
        out[i] = d
        if c == "{":
            d += 1
        elif c == "}":
            d -= 1
    out[len(masked)] = d
    return out


class Source:
    def __init__(self, path):
        self.path = path
        self.rel = os.path.relpath(path, ROOT).replace(os.sep, "/")
        with open(path, "rb") as f:
            self.raw = f.read()
        self.bom = self.raw.startswith(b"\xef\xbb\xbf")
        self.text = self.raw[3 if self.bom else 0:].decode("utf-8")
        self.nl = "\r\n" if "\r\n" in self.text else "\n"
        self.masked, self.crefs = mask(self.text)

    def write(self, text):
        data = (b"\xef\xbb\xbf" if self.bom else b"") + text.encode("utf-8")
        if data != self.raw:
            with open(self.path, "wb") as f:
                f.write(data)
            return True
        return False


def scan_declarations(sources):
    """Type name -> namespaces declaring it at the top level; extension method name -> namespaces; partial type name
    -> namespaces holding a part."""
    types, extensions, partials = {}, {}, {}
    for s in sources:
        ns = s.namespace
        d = depths(s.masked)
        for m in TYPE_DECL.finditer(s.masked):
            name = next(g for g in m.groups() if g)
            if name in KEYWORDS or d[m.start()] != 0:
                continue
            types.setdefault(name, set()).add(ns)
            if name.endswith("Attribute") and len(name) > 9:
                types.setdefault(name[:-9], set()).add(ns)
        for m in EXTENSION.finditer(s.masked):
            if d[m.start()] == 1:
                extensions.setdefault(m.group(1), set()).add(ns)
        for m in PARTIAL_DECL.finditer(s.masked):
            if d[m.start()] == 0:
                partials.setdefault(m.group(1), {}).setdefault(ns, []).append(s.rel)
    return types, extensions, partials


def child_segments(all_namespaces):
    """Namespace -> names of its direct child namespaces."""
    out = {}
    for ns in all_namespaces:
        parts = ns.split(".")
        for k in range(2, len(parts)):
            out.setdefault(".".join(parts[:k]), set()).add(parts[k])
    return out


def rewrite_qualified(s, text, masked, types, children):
    """Old qualified names Wobblecrag.Game.<Type> -> Wobblecrag.Game.<Namespace>.<Type>."""
    edits = []
    for m in QUALIFIED.finditer(masked):
        line_start = masked.rfind("\n", 0, m.start()) + 1
        if re.match(r"[ \t]*(namespace|using[ \t]+(?:global::)?Wobblecrag)", masked[line_start:]):
            continue
        seg, nxt = m.group(1), m.group(2)
        owners = types.get(seg)
        if seg in children.get(BASE, ()):
            sub = BASE + "." + seg
            if not owners or (nxt and (sub in types.get(nxt, ()) or nxt in children.get(sub, ()))):
                continue
        if not owners or len(owners) != 1:
            continue
        ns = next(iter(owners))
        if ns == BASE:
            continue
        a = m.start(1)
        edits.append((a, a + len(seg), ns[len(BASE) + 1:] + "." + seg))
    for a, b, new in reversed(edits):
        text = text[:a] + new + text[b:]
    return text


def needed_usings(s, text, masked, own_ns, types, extensions):
    code_lines = []
    for line in masked.split("\n"):
        if USING_ANY.match(line) or NAMESPACE.match(line):
            continue
        code_lines.append(line)
    words = set(WORD.findall("\n".join(code_lines)))
    for c in s.crefs:
        m = re.match(r"\s*([A-Za-z_]\w*)", c)
        if m:
            words.add(m.group(1))
    # extension methods are called after a dot
    dotted = set(re.findall(r"\.\s*([A-Za-z_]\w*)\s*(?:<[^<>()]*>)?\s*\(", "\n".join(code_lines)))
    need = set()
    for w in words:
        owners = types.get(w, set())
        if own_ns not in owners:  # a type of the file's own namespace hides the others of its name
            need |= owners
    for w in dotted:
        need |= extensions.get(w, set())
    visible = set()
    if own_ns:
        parts = own_ns.split(".")
        visible = {".".join(parts[:k]) for k in range(1, len(parts) + 1)}
    return sorted(ns for ns in need if ns not in visible)


def place(s, text, target_ns, usings, rename):
    """Removes the game usings and puts `usings` right below the namespace line (renamed to target_ns if rename)."""
    nl = s.nl
    masked = mask(text)[0]
    m = NAMESPACE.search(masked)
    # only using lines of the code, not ones inside a string or a comment
    drops = [u for u in USING_GAME.finditer(text) if masked[u.start():u.end()] == u.group(0)]
    header_removed = any(m is None or u.start() < m.start() for u in drops)
    for u in reversed(drops):
        text = text[:u.start()] + text[u.end():]
    masked = mask(text)[0]
    m = NAMESPACE.search(masked)
    if m is None:
        # no file-scoped namespace: the usings go after the last using of the file
        last = None
        for u in USING_ANY.finditer(masked):
            last = u
        block = "".join("using " + u + ";" + nl for u in usings)
        if last is None:
            return block + (nl if block and text.strip() else "") + text
        end = text.find("\n", last.end())
        end = len(text) if end < 0 else end + 1
        return text[:end] + block + text[end:]
    head, line, rest = text[:m.start()], text[m.start():m.end()], text[m.end():]
    if rename:
        line = m.group(1) + target_ns + m.group(3)
    if header_removed:
        head = re.sub(r"(\r?\n)(?:[ \t]*\r?\n){2,}", lambda x: x.group(1) + nl, head)
        head = re.sub(r"\A(?:[ \t]*\r?\n)+", "", head)
    eol = re.match(r"[ \t]*\r?\n", rest)
    if eol:
        rest = rest[eol.end():]
    rest = re.sub(r"\A(?:[ \t]*\r?\n)+", "", rest)
    block = "".join("using " + u + ";" + nl for u in usings)
    return head + line + nl + nl + (block + nl if block else "") + rest


def main():
    check = "--check" in sys.argv[1:]
    game = [Source(p) for p in cs_files(GAME)]
    problems = []
    for s in game:
        s.namespace = namespace_for(os.path.relpath(s.path, os.path.join(ROOT, GAME)).replace(os.sep, "/"))
        if BLOCK_NAMESPACE.search(s.masked):
            problems.append(s.rel + ": uses a namespace block; write a file-scoped namespace line")
    types, extensions, partials = scan_declarations(game)
    for name, where in sorted(partials.items()):
        if len(where) > 1:
            files = ", ".join(f for ns in sorted(where) for f in where[ns])
            problems.append(f"{name} has parts in more than one folder ({files}); move them into one folder")
    for name, where in sorted(types.items()):
        if len(where) > 1 and name not in partials:
            problems.append(f"{name} is declared in {', '.join(sorted(where))}; a file naming it will be ambiguous")
    children = child_segments({s.namespace for s in game})
    changed = []
    for s in game:
        if BLOCK_NAMESPACE.search(s.masked):
            continue
        if not NAMESPACE.search(s.masked):
            problems.append(s.rel + ": has no namespace line; add `namespace " + s.namespace + ";`")
            continue
        text = rewrite_qualified(s, s.text, s.masked, types, children)
        masked = mask(text)[0]
        usings = needed_usings(s, text, masked, s.namespace, types, extensions)
        text = place(s, text, s.namespace, usings, rename=True)
        if text != s.text:
            changed.append(s)
            if not check:
                s.write(text)
    for p in cs_files(""):
        if os.path.relpath(p, ROOT).replace(os.sep, "/").startswith(GAME + "/"):
            continue
        if True:
            s = Source(p)
            uses_game = USING_GAME.search(s.text) is not None
            text = rewrite_qualified(s, s.text, s.masked, types, children)
            if uses_game:
                masked = mask(text)[0]
                m = NAMESPACE.search(masked)
                own = m.group(2) if m else ""
                usings = needed_usings(s, text, masked, own, types, extensions)
                text = place(s, text, own, usings, rename=False)
            if text != s.text:
                changed.append(s)
                if not check:
                    s.write(text)
    for s in changed:
        print(("off: " if check else "fixed: ") + s.rel)
    for p in problems:
        print("problem: " + p, file=sys.stderr)
    if problems or (check and changed):
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
