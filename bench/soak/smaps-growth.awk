# Which mappings of a process grew between two copies of /proc/PID/smaps (taken by run.sh --smaps).
#   awk -f bench/soak/smaps-growth.awk [-v min_kb=256] BEFORE AFTER
# A mapping is known by its start address and name; one that appears or vanishes counts from or to 0. Rows whose
# resident size changed by at least min_kb, largest change first, then the totals per kind of mapping: anonymous
# (no name), [heap] (the main malloc arena), shared (memfd: JIT code), file.
BEGIN { if (min_kb == "") min_kb = 256 }
/^[0-9a-f]+-[0-9a-f]+ / {
    split($1, range, "-")
    name = (NF >= 6) ? $6 : ""
    size_kb = (hex(range[2]) - hex(range[1])) / 1024
    key = range[1] " " $2 " " (name == "" ? "[anon]" : name)
    sizes[key] = size_kb
    next
}
/^Rss:/ {
    if (FNR == NR) before[key] = $2; else after[key] = $2
    kind = (name == "") ? "anonymous" : (name == "[heap]") ? "[heap]" : (name ~ /^\/memfd:/) ? "shared" : "file"
    kinds[key] = kind
}
END {
    for (k in before) keys[k] = 1
    for (k in after) keys[k] = 1
    n = 0
    for (k in keys) {
        d = after[k] - before[k]
        total[kinds[k]] += d
        if (d >= min_kb || d <= -min_kb) { n++; row[n] = k; change[n] = d }
    }
    # largest change first (insertion sort: few rows)
    for (i = 2; i <= n; i++) for (j = i; j > 1 && abs(change[j]) > abs(change[j - 1]); j--) { swap(row, j); swap(change, j) }
    printf "%10s %10s %10s %10s  %s\n", "before_kb", "after_kb", "change_kb", "size_kb", "start perms name"
    for (i = 1; i <= n; i++) printf "%10d %10d %+10d %10d  %s\n", before[row[i]], after[row[i]], change[i], sizes[row[i]], row[i]
    for (k in total) printf "total %s: %+d kB\n", k, total[k]
}
function hex(s,    i, v) { v = 0; for (i = 1; i <= length(s); i++) v = v * 16 + index("0123456789abcdef", substr(s, i, 1)) - 1; return v }
function abs(x) { return x < 0 ? -x : x }
function swap(a, j,    t) { t = a[j]; a[j] = a[j - 1]; a[j - 1] = t }
