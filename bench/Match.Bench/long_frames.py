#!/usr/bin/env python3
"""Lines up a perf profile of the stepping threads with the bench's long frames: which code the
samples taken inside frames over 1 ms of CPU were in, against the samples of all other frames.

    long_frames.py LONG_FRAMES_FILE PERF_SCRIPT_OUTPUT [TOP]

PERF_SCRIPT_OUTPUT is `perf script -F tid,time,ip,sym,dso` of a `perf record -g -k mono` run (the
monotonic clock the bench's Stopwatch timestamps use)."""
import bisect, collections, re, sys

frames = collections.defaultdict(list)  # tid -> [(start_ns, end_ns, kind)]
for line in open(sys.argv[1]):
    parts = line.split()
    if len(parts) < 4:
        continue
    fields = dict(p.split('=') for p in parts[4:])
    kind = 'gc' if fields.get('gc') == '1' else 'jit' if fields.get('jit') == '1' else 'other'
    frames[int(parts[0])].append((int(parts[1]), int(parts[2]), kind))
for f in frames.values():
    f.sort()
starts = {t: [s for s, _, _ in f] for t, f in frames.items()}
top = int(sys.argv[3]) if len(sys.argv) > 3 else 25

def kind_of(tid, ns):
    f = frames.get(tid)
    if not f:
        return None
    i = bisect.bisect_right(starts[tid], ns) - 1
    if i >= 0 and f[i][0] <= ns <= f[i][1]:
        return f[i][2]
    return None

header = re.compile(r'^\s*(\d+)\s+(\d+)\.(\d+):')
frame_line = re.compile(r'^\s+([0-9a-f]+)\s+(.*?)\s+\((.*)\)\s*$')
leaf = collections.defaultdict(collections.Counter)
inclusive = collections.defaultdict(collections.Counter)
totals = collections.Counter()

def name(sym, dso):
    dso = dso.rsplit('/', 1)[-1]
    if sym in ('[unknown]', ''):
        return '?? (' + dso + ')'
    sym = re.sub(r'\[(OptimizedTier1|Optimized|PreJIT|Tier0|Tier1|QuickJitted|OptimizedTier1OSR|Tier-0|Tier-1|Instrumented.*?)\]', '', sym)
    return (sym[:140] + ' (' + dso + ')') if dso.startswith(('lib', '[kernel', 'vmlinux')) else sym[:160]

def flush(kind, chain):
    if kind is None or not chain:
        return
    totals[kind] += 1
    leaf[kind][chain[0]] += 1
    for n in set(chain):
        inclusive[kind][n] += 1

kind, chain = None, []
for line in open(sys.argv[2], errors='replace'):
    m = header.match(line)
    if m:
        flush(kind, chain)
        tid = int(m.group(1))
        ns = int(m.group(2)) * 1_000_000_000 + int(m.group(3).ljust(9, '0')[:9])
        k = kind_of(tid, ns)
        kind = k or 'rest'
        chain = []
        continue
    m = frame_line.match(line)
    if m:
        chain.append(name(m.group(2), m.group(3)))
flush(kind, chain)

for k in ('other', 'gc', 'jit', 'rest'):
    if not totals[k]:
        continue
    print(f'== samples in {"long frames, " + k if k != "rest" else "all other time"}: {totals[k]}')
    print('  self:')
    for n, c in leaf[k].most_common(top):
        print(f'    {100.0 * c / totals[k]:5.1f} %  {n}')
    print('  inclusive:')
    for n, c in inclusive[k].most_common(top):
        print(f'    {100.0 * c / totals[k]:5.1f} %  {n}')
