#!/usr/bin/env python3
"""Turns null-tolerant lookups of services the composition root always registers into throwing ones.

Re-runnable: run it from the repository root after merging branches that added lookups, then build and run the
tests. It reads the list of services that may really be absent from src/Game/game/OptionalServices.cs and the
defaults from GameHallManager.RegisterDefaults, and rewrites, in the merge game's sources:

  game.GetManager<X>()?.m       -> game.GetManager<X>().m     (X not optional: the lookup throws when X is missing)
  GetManager<X>() ?? new Y(..)  -> GetManager<X>()            (the same, its call-site stand-in dropped)
  GetManager<X>() ?? throw ..   -> GetManager<X>()
  GetManager<X>()               -> FindManager<X>()           (X optional: the lookup that answers null)
  GetManager<T>()               -> FindManager<T>()           (T a type parameter: a helper that cannot know)
  GameScope.Find<X>()?.m        -> GameScope.Get<X>().m       (X registered by RegisterDefaults in every scope)

A lookup on a game that may itself be absent (`Game.Instance?.GetManager<X>()?.`, `game?.GetManager<X>()?.`) is
left: that code runs whether or not a game and its managers exist (the HUD refreshes while a new game object starts,
before its creation pass), so it needs its own look before it can throw.
Sites named in tools/lookups/keep.txt (path:text, one a line) are left as they are.
Prints what it changed; --check changes nothing and exits 1 when something would change.

A lookup that no longer answers null can leave a `?? fallback` after a value that cannot be null (error CS0019).
Build once more and hand the log in: `convert-lookups.py --fix-errors build.log` drops each such fallback.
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
        declared = re.match(r"\s*where\b", out[m.end():])
        if (last(m.group(1)) in optional_managers or GENERIC.match(m.group(1))) and not kept(m.start()) and not declared:
            changes.append(f"FindManager<{m.group(1)}>")
            return f"FindManager<{m.group(1)}>()"
        return m.group(0)

    def conditional(pos):
        return out[:pos].endswith("?.")

    def kept(pos):
        return any(k in line_of(pos) for k in keep)

    out = re.sub(r"\bGetManager<([\w.]+)>\(\)", opt, out)

    # Required managers: no '?.' after the lookup.
    def req(m):
        name = m.group(1)
        if GENERIC.match(name) or last(name) in optional_managers or kept(m.start()) or conditional(m.start()):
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
        if GENERIC.match(name) or last(name) in optional_managers or kept(m.start()) or conditional(m.start()):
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


def drop_fallbacks(log):
    """Drops the `?? fallback` of each CS0019 the build reported after a converted lookup."""
    sites = {}
    for line in pathlib.Path(log).read_text().splitlines():
        m = re.match(r"\s*(/.*?\.cs)\((\d+),(\d+)\): error CS0019", line)
        if m:
            sites.setdefault(m.group(1), set()).add((int(m.group(2)), int(m.group(3))))
    total = 0
    for file, where in sites.items():
        lines = pathlib.Path(file).read_text().split("\n")
        for ln, col in sorted(where, reverse=True):
            text = lines[ln - 1]
            at = col - 1
            depth = 0
            i = at
            while i < len(text) - 1:
                c = text[i]
                if c in "([{":
                    depth += 1
                elif c in ")]}":
                    depth -= 1
                elif depth == 0 and text.startswith("??", i):
                    break
                i += 1
            else:
                continue
            j = i + 2
            depth = 0
            while j < len(text):
                c = text[j]
                if c in "([{":
                    depth += 1
                elif c in ")]}":
                    if depth == 0:
                        break
                    depth -= 1
                elif depth == 0 and c in ",;":
                    break
                j += 1
            rhs_end = j
            while rhs_end > i and text[rhs_end - 1] == " ":
                rhs_end -= 1
            start = i
            while start > 0 and text[start - 1] == " ":
                start -= 1
            lines[ln - 1] = text[:start] + text[rhs_end:]
            total += 1
        pathlib.Path(file).write_text("\n".join(lines))
    print(f"{total} fallbacks after values that cannot be null dropped")
    return 0


def main():
    if "--fix-errors" in sys.argv:
        return drop_fallbacks(sys.argv[sys.argv.index("--fix-errors") + 1])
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
