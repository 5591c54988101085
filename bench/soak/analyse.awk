# Summary and verdict of a soak run (called by run.sh).
# Input: samples.tsv (t, phase, rss_kb, fds, threads, gc_heap_kb, rooms, clients, chat_clients, anon_kb, file_kb,
# shmem_kb). Variables: runs (runs.tsv), server_log, clients_stopped (s), drained (s, empty if never), server_rc,
# clients, server_cpu_s (user + system time of the server over the whole run).
# Growth is judged on the loaded samples after the warm-up (every client has finished its first match): the mean
# (memory) or the largest value (counts) of the last third against the first third, with the limits below.
BEGIN {
    OFS = "\t"
    # metric: column, what is compared, allowed change (relative, then absolute on top)
    # The parts of RSS are shown to tell where a change lives, and not judged.
    split("rss_kb gc_heap_kb fds threads anon_kb file_kb shmem_kb", names, " ")
    column["rss_kb"] = 3;     use["rss_kb"] = "mean"; relative["rss_kb"] = 0.10; absolute["rss_kb"] = 0
    column["gc_heap_kb"] = 6; use["gc_heap_kb"] = "mean"; relative["gc_heap_kb"] = 0.25; absolute["gc_heap_kb"] = 1024
    column["fds"] = 4;        use["fds"] = "max"; relative["fds"] = 0; absolute["fds"] = 2
    column["threads"] = 5;    use["threads"] = "max"; relative["threads"] = 0; absolute["threads"] = 4
    column["anon_kb"] = 10;   use["anon_kb"] = "mean"
    column["file_kb"] = 11;   use["file_kb"] = "mean"
    column["shmem_kb"] = 12;  use["shmem_kb"] = "mean"

    getline header < runs
    while ((getline line < runs) > 0) {
        split(line, r, "\t")
        total_runs++
        if (r[5] == 0 && r[6] == "yes") good_runs++
        else bad = bad " client" r[1] ".run" r[2] "(rc=" r[5] ",json=" r[6] ")"
        if (!(r[1] in first_end)) first_end[r[1]] = r[4]
        duration += r[4] - r[3]
    }
    warm = 0
    for (c = 1; c <= clients; c++) {
        end = (c in first_end) ? first_end[c] : clients_stopped
        if (end > warm) warm = end
    }

    while ((getline line < server_log) > 0) {
        if (line ~ / ERROR / || line ~ /[Ee]xception|Unhandled/) { errors++; if (errors <= 5) error_lines = error_lines "\n  " line }
        if (line ~ / WARN /) { warnings++; if (warnings <= 5) warning_lines = warning_lines "\n  " line }
        if (line ~ /room\.opened/) opened++
        if (line ~ /room\.closed/) closed++
        if (line ~ /client\.connected/) connected++
        if (line ~ /client\.left/) left++
        if (line ~ /client\.timed_out/) timed_out++
        if (line ~ /services stopped/) stopped = 1
    }
}
NR == 1 { next }
$2 == "load" && $7 != "" { if ($7 > peak_rooms) peak_rooms = $7; if ($8 > peak_clients) peak_clients = $8 }
$2 == "load" && $1 >= warm && $6 != "" { n++; t[n] = $1; for (i in names) value[names[i], n] = $column[names[i]] }
$2 == "drain" { last_rooms = $7; last_clients = $8; last_chat = $9 }
END {
    third = int(n / 3)
    printf "soak: %d client runs (%d good), %.1f s per run on average; load for %.0f s, warm-up until %.0f s, %d samples after it\n",
        total_runs, good_runs, total_runs ? duration / total_runs : 0, clients_stopped, warm, n
    printf "server CPU: %.1f s (user + system) over the run, %.1f %% of one core during the load\n", server_cpu_s, clients_stopped ? server_cpu_s * 100 / clients_stopped : 0
    printf "server log: rooms opened %d, closed %d; clients connected %d, left %d, timed out %d; peak rooms %d, peak clients %d\n",
        opened, closed, connected, left, timed_out, peak_rooms, peak_clients
    print ""
    print "| metric | first third | last third | change | slope /min | slope /min, last third | largest rise between samples | limit | ok |"
    print "| --- | --- | --- | --- | --- | --- | --- | --- | --- |"
    verdict = "PASS"
    if (third < 2) { verdict = "FAIL"; reasons = reasons " too-few-samples-after-warm-up(" n ")" }
    for (k = 1; k <= 7; k++) {
        m = names[k]
        first = 0; last = 0
        for (i = 1; i <= third; i++) {
            a = value[m, i]; b = value[m, n - third + i]
            if (use[m] == "mean") { first += a / third; last += b / third }
            else { if (a > first) first = a; if (b > last) last = b }
        }
        # A steady leak shows as a slope everywhere; a one-off step as one large rise and a flat last third.
        slope = slope_between(m, 1, n)
        last_slope = slope_between(m, n - third + 1, n)
        rise = 0
        for (i = 2; i <= n; i++) if (value[m, i] - value[m, i - 1] > rise) rise = value[m, i] - value[m, i - 1]
        if (m in relative) {
            allowed = first * (1 + relative[m]) + absolute[m]
            ok = (third >= 2 && last <= allowed) ? "yes" : "NO"
            if (ok == "NO") { verdict = "FAIL"; reasons = reasons " " m "-grew" }
            limit = (relative[m] > 0 ? sprintf("+%d%%", relative[m] * 100) : "") (absolute[m] > 0 ? sprintf("%s+%d", relative[m] > 0 ? " " : "", absolute[m]) : "")
        } else { ok = "(shown)"; limit = "" }
        printf "| %s (%s) | %.0f | %.0f | %+.1f%% | %+.1f | %+.1f | %.0f | %s | %s |\n", m, use[m], first, last,
            first ? (last - first) * 100 / first : 0, slope, last_slope, rise, limit, ok
    }
    ok = (drained != "" && last_rooms == 0 && last_clients == 0) ? "yes" : "NO"
    if (ok == "NO") { verdict = "FAIL"; reasons = reasons " rooms-or-clients-left" }
    printf "| rooms / clients / chat after the clients stopped | %s | %s / %s / %s | drained %s | | | | 0 / 0 | %s |\n",
        "", last_rooms, last_clients, last_chat, drained == "" ? "never" : sprintf("by %.0f s (%.0f s after)", drained, drained - clients_stopped), ok
    ok = (errors == 0) ? "yes" : "NO"
    if (ok == "NO") { verdict = "FAIL"; reasons = reasons " errors-in-log" }
    printf "| error or exception lines in the server log | | %d | | | | | 0 | %s |\n", errors, ok
    printf "| warning lines in the server log (shown, not judged) | | %d | | | | | | |\n", warnings
    ok = (total_runs > 0 && good_runs == total_runs) ? "yes" : "NO"
    if (ok == "NO") { verdict = "FAIL"; reasons = reasons " client-runs-failed:" bad }
    printf "| client runs exited 0 with a JSON result | | %d / %d | | | | | all | %s |\n", good_runs, total_runs, ok
    ok = (server_rc == 0 && stopped) ? "yes" : "NO"
    if (ok == "NO") { verdict = "FAIL"; reasons = reasons " unclean-shutdown(rc=" server_rc ")" }
    printf "| server shut down cleanly on SIGTERM | | rc %d | | | | | rc 0, services stopped | %s |\n", server_rc, ok
    if (errors) print "errors:" error_lines
    if (warnings) print "warnings:" warning_lines
    print ""
    print "RESULT: " verdict (reasons ? " (" substr(reasons, 2) ")" : "")
}

# Least-squares slope per minute of metric m over samples from..to.
function slope_between(m, from, to,    i, k, x, y, sx, sy, sxx, sxy) {
    k = to - from + 1
    if (k < 2) return 0
    for (i = from; i <= to; i++) { x = t[i] / 60; y = value[m, i]; sx += x; sy += y; sxx += x * x; sxy += x * y }
    return (k * sxx - sx * sx != 0) ? (k * sxy - sx * sy) / (k * sxx - sx * sx) : 0
}
