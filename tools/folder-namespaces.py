#!/usr/bin/env python3
"""
Gives every game source without a namespace the one its folder names (src/Runtime/Gameplay/X.cs: Lumora.Runtime.Gameplay),
qualifies the using-static and global:: names that pointed at the old global namespace, and writes each project's
GlobalUsings.cs. Sources that declare a namespace of their own (Korvan.*, Orvel.*, Lumora.Ads...) are left as they are.
Run from anywhere: python3 tools/folder-namespaces.py  (safe to run again, e.g. after merging files added on old paths).
"""
import os, re, sys
ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..')
PROJECTS = {'src/Model': 'Lumora.Model', 'src/Runtime': 'Lumora.Runtime', 'src/Editor': 'Lumora.Editor',
            'src/ContentServer': 'Lumora.ContentServer', 'src/Game': 'Lumora.Game'}
TYPE = re.compile(r'^(?:public |internal )?(?:sealed |static |abstract |partial |readonly )*(?:class|struct|record struct|record|interface|enum) ([A-Z][A-Za-z0-9_]*)', re.M)
USING = re.compile(r'^\s*(using\s+[^;(]*;|global using[^;]*;|#.*|//.*|)\s*$')

def sources(proj):
    for d, dirs, files in os.walk(os.path.join(ROOT, proj)):
        dirs[:] = [x for x in dirs if x not in ('bin', 'obj')]
        for f in sorted(files):
            if f.endswith('.cs') and f != 'GlobalUsings.cs': yield os.path.join(d, f)

namespaces = {p: set() for p in PROJECTS}
type_ns = {}
edits = []
for proj, root_ns in PROJECTS.items():
    for path in sources(proj):
        text = open(path, encoding='utf-8-sig').read()
        m = re.search(r'^namespace ([A-Za-z.]+)', text, re.M)
        if m:
            ns = m.group(1)
        else:
            rel = os.path.relpath(os.path.dirname(path), os.path.join(ROOT, proj))
            ns = root_ns if rel == '.' else root_ns + '.' + rel.replace(os.sep, '.')
            edits.append((path, ns, text))
        if ns.startswith('Lumora.') and ns.split('.')[1] in ('Model', 'Runtime', 'Editor', 'ContentServer', 'Game'):
            namespaces[proj].add(ns)
        for t in TYPE.findall(text): type_ns.setdefault(t, ns)

for path, ns, text in edits:
    lines = text.split('\n')
    last = -1
    for i, line in enumerate(lines):
        if not USING.match(line): break
        if line.strip().startswith('using'): last = i
    lines.insert(last + 1, ('\n' if last >= 0 else '') + f'namespace {ns};' + ('' if last >= 0 else '\n'))
    text = '\n'.join(lines)
    open(path, 'w', encoding='utf-8').write(text)

# using static / alias directives name their type in full: the directives of one file do not see each other
fixed = 0
for proj in PROJECTS:
    for path in sources(proj):
        text = open(path, encoding='utf-8').read()
        new = re.sub(r'^using static ([A-Z][A-Za-z0-9_]*);', lambda m: f'using static {type_ns[m.group(1)]}.{m.group(1)};' if m.group(1) in type_ns and type_ns[m.group(1)].startswith('Lumora.') else m.group(0), text, flags=re.M)
        if new != text: open(path, 'w', encoding='utf-8').write(new); fixed += 1

# global:: reached a type of the old global namespace past a member of the same name; it now names the namespace too
for proj in PROJECTS:
    for path in sources(proj):
        text = open(path, encoding='utf-8').read()
        new = re.sub(r'global::([A-Z][A-Za-z0-9_]*)', lambda m: f'global::{type_ns[m.group(1)]}.{m.group(1)}' if m.group(1) in type_ns and type_ns[m.group(1)].startswith('Lumora.') else m.group(0), text)
        if new != text: open(path, 'w', encoding='utf-8').write(new); fixed += 1

order = ['src/Model', 'src/Runtime', 'src/Editor', 'src/ContentServer', 'src/Game']
deps = {'src/Model': ['src/Model'], 'src/Runtime': ['src/Model', 'src/Runtime'], 'src/Editor': ['src/Model', 'src/Runtime', 'src/Editor'],
        'src/ContentServer': ['src/Model', 'src/ContentServer'], 'src/Game': order}
def write(path, projs, header):
    names = sorted({n for p in projs for n in namespaces[p]})
    with open(path, 'w', encoding='utf-8') as f:
        f.write(header + ''.join(f'global using {n};\n' for n in names))
for proj in order:
    write(os.path.join(ROOT, proj, 'GlobalUsings.cs'), deps[proj],
          '// The game\'s namespaces follow its folders; every file sees the ones its project builds on.\n')
OTHERS = {'tests/Game.Tests': order, 'bench/Lumora.Bench': order, 'tools/ChartFormat': ['src/Model'],
          'tools/ChartStats': ['src/Model', 'src/Runtime'], 'tools/LoaderFuzz': ['src/Model']}
for extra, projs in OTHERS.items():
    write(os.path.join(ROOT, extra, 'GlobalUsings.cs'), projs,
          '// The game\'s namespaces, as the game\'s own projects see them.\n')
print(len(edits), 'files given a namespace;', fixed, 'using-static directives qualified')
for p in order: print(p, sorted(namespaces[p]))
