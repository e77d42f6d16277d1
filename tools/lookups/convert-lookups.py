#!/usr/bin/env python3
"""Turns null-tolerant lookups of services the composition root always registers into throwing ones.

Re-runnable: run it from the repository root after merging branches that added lookups, then build and run the
tests. It reads the list of services that may really be absent from src/Game/game/OptionalServices.cs and the
defaults from GameHallManager.RegisterDefaults, and rewrites, in the merge game's sources:

  GetManager<X>()?.m            -> GetManager<X>().m          (X not optional: the lookup throws when X is missing)
  GetManager<X>() ?? new Y(..)  -> GetManager<X>()            (the same, its call-site stand-in dropped)
  GetManager<X>() ?? throw ..   -> GetManager<X>()
  GetManager<X>()               -> FindManager<X>()           (X optional: the lookup that answers null)
  GameScope.Find<X>()?.m        -> GameScope.Get<X>().m       (X registered by RegisterDefaults in every scope)

Sites named in tools/lookups/keep.txt (path:text, one a line) are left as they are.
Prints what it changed; --check changes nothing and exits 1 when something would change.
"""
import pathlib
import re
import sys

ROOT = pathlib.Path(__file__).resolve().parents[2]
SOURCES = [ROOT / "src" / "Game", ROOT / "src" / "Libs", ROOT / "src" / "Bridge"]
GENERIC = re.compile(r"^[A-Z]$|^T[A-Z]\w*$")


def last(name):
    return name.split(".")[-1]


def optional_types():
    text = (ROOT / "src/Game/game/OptionalServices.cs").read_text()
    body = text[text.index("Managers ="):text.index("IsOptionalManager")]
    managers = set()
    services = set()
    part = managers
    for line in body.splitlines():
        if "Services =" in line:
            part = services
        for m in re.finditer(r"typeof\(([\w.]+)\)", line):
            part.add(last(m.group(1)))
    return managers, services


def default_types():
    text = (ROOT / "src/Game/game/GameHallManager.cs").read_text()
    body = text[text.index("public static IReadOnlyList<string> RegisterDefaults"):]
    body = body[:body.index("return standIns;")]
    found = {last(m.group(1)) for m in re.finditer(r"Default<([\w.]+)>\(scope", body)}
    found |= {last(m.group(1)) for m in re.finditer(r"Default\(scope, \(\) => new ([\w.]+)\(", body)}
    return found


def end_of_call(text, i):
    """Index just past the balanced parentheses that start at text[i] == '('."""
    depth = 0
    for j in range(i, len(text)):
        c = text[j]
        if c == "(":
            depth += 1
        elif c == ")":
            depth -= 1
            if depth == 0:
                return j + 1
    return -1


def convert(text, optional_managers, defaults, keep):
    changes = []
    out = text

    def line_of(pos):
        start = out.rfind("\n", 0, pos) + 1
        end = out.find("\n", pos)
        return out[start:end if end >= 0 else len(out)].strip()

    # Optional managers: the lookup that answers null.
    def opt(m):
        if last(m.group(1)) in optional_managers and not kept(m.start()):
            changes.append(f"FindManager<{m.group(1)}>")
            return f"FindManager<{m.group(1)}>()"
        return m.group(0)

    def kept(pos):
        return any(k in line_of(pos) for k in keep)

    out = re.sub(r"\bGetManager<([\w.]+)>\(\)", opt, out)

    # Required managers: no '?.' after the lookup.
    def req(m):
        name = m.group(1)
        if GENERIC.match(name) or last(name) in optional_managers or kept(m.start()):
            return m.group(0)
        changes.append(f"GetManager<{name}>()?.")
        return f"GetManager<{name}>()."

    out = re.sub(r"\bGetManager<([\w.]+)>\(\)\?\.", req, out)

    # Required managers: no stand-in or throw after the lookup.
    pos = 0
    pattern = re.compile(r"\bGetManager<([\w.]+)>\(\)(\s*\?\?\s*)(new [\w.<>]+\(|throw new [\w.<>]+\()")
    while True:
        m = pattern.search(out, pos)
        if not m:
            break
        name = m.group(1)
        if GENERIC.match(name) or last(name) in optional_managers or kept(m.start()):
            pos = m.end()
            continue
        end = end_of_call(out, m.end() - 1)
        if end < 0:
            pos = m.end()
            continue
        changes.append(f"GetManager<{name}>() ?? {m.group(3)}..)")
        out = out[:m.start(2)] + out[end:]
        pos = m.start(2)

    # Services every scope has (the root's defaults): no '?.' after the lookup.
    def svc(m):
        name = m.group(2)
        if last(name) not in defaults or kept(m.start()):
            return m.group(0)
        changes.append(f"GameScope.Find<{name}>()?.")
        return f"{m.group(1)}GameScope.Get<{name}>()."

    out = re.sub(r"(\bEL\.|(?<![\w.]))GameScope\.Find<([\w.]+)>\(\)\?\.", svc, out)
    return out, changes


def main():
    check = "--check" in sys.argv
    optional_managers, _ = optional_types()
    defaults = default_types()
    keep_file = ROOT / "tools/lookups/keep.txt"
    keeps = {}
    if keep_file.exists():
        for line in keep_file.read_text().splitlines():
            line = line.strip()
            if line and not line.startswith("#"):
                path, _, text = line.partition(":")
                keeps.setdefault(path, []).append(text)
    total = 0
    for folder in SOURCES:
        for path in sorted(folder.rglob("*.cs")):
            if "/obj/" in str(path) or "/bin/" in str(path):
                continue
            rel = str(path.relative_to(ROOT))
            text = path.read_text()
            new, changes = convert(text, optional_managers, defaults, keeps.get(rel, []))
            if new != text:
                total += len(changes)
                print(f"{rel}: {len(changes)}")
                if not check:
                    path.write_text(new)
    print(f"{total} lookups {'to convert' if check else 'converted'}")
    return 1 if check and total else 0


if __name__ == "__main__":
    sys.exit(main())
