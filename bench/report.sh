#!/usr/bin/env bash
# Runs every benchmark under bench/ with a quick setting and writes one markdown table of the figures against
# their goals to bench/report.md and to standard output. Each benchmark's own output is kept in a log folder
# (printed at the end), so a figure that reads oddly can be checked against what the program said.
# Usage: bench/report.sh [--only NAME[,NAME...]] [--logs DIR] (with --only the table goes to DIR/report.md)
# Names: Bench AudioBench VideoBench CallBench UiBench VoiceBench RevealBench ChatBench ChatFrame StartupBench
#        LoadingBench LiveOpsBench MemoryBench
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
only=""
logs=""
while [ $# -gt 0 ]; do
    case "$1" in
        --only) only=",$2,"; shift 2 ;;
        --logs) logs="$2"; shift 2 ;;
        *) echo "usage: bench/report.sh [--only NAME[,NAME...]] [--logs DIR]" >&2; exit 2 ;;
    esac
done
[ -n "$logs" ] || logs="$(mktemp -d /tmp/mm-bench-report-XXXXXX)"
mkdir -p "$logs"
export logs
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

started="$(date -u '+%Y-%m-%d %H:%M UTC')"
load_start="$(cut -d' ' -f1-3 /proc/loadavg)"
rows=()

wanted() { [ -z "$only" ] || [[ "$only" == *",$1,"* ]]; }

# row BENCH FIGURE VALUE GOAL MET
row() { rows+=("| $1 | $2 | $3 | $4 | $5 |"); }

# The first number in the lines of LOG that match PATTERN, after the text AFTER (a regular expression).
num() { grep -E -- "$2" "$1" 2>/dev/null | head -n 1 | grep -oP -- "$3\\s*\\K-?[0-9][0-9,]*(\\.[0-9]+)?" | head -n 1 | tr -d ','; }

# met VALUE OP GOAL: "yes", "no", or "n/a" when the figure is missing.
met() {
    [ -n "$1" ] || { echo "n/a"; return; }
    awk -v v="$1" -v g="$3" -v op="$2" 'BEGIN { ok = (op == "<=") ? (v + 0 <= g + 0) : (v + 0 >= g + 0); print ok ? "yes" : "no" }'
}

# fig BENCH FIGURE VALUE UNIT OP GOAL
fig() {
    local shown="${3:-missing}"
    [ -n "$3" ] && [ -n "$4" ] && shown="$3 $4"
    local goal="$5 $6${4:+ $4}"
    [ "$4" = "x" ] && { shown="${3:+$3×}"; shown="${shown:-missing}"; goal="$5 $6×"; }
    row "$1" "$2" "$shown" "$goal" "$(met "$3" "$5" "$6")"
}

# run NAME COMMAND...: runs it with its output in the log folder; the status goes to $logs/NAME.rc.
run() {
    local name="$1"; shift
    echo "== $name: $*" >&2
    local t0=$SECONDS
    "$@" >"$logs/$name.log" 2>&1
    local rc=$?
    echo "$rc" >"$logs/$name.rc"
    echo "   status $rc after $((SECONDS - t0)) s" >&2
    if [ "$rc" -ne 0 ]; then tail -n 5 "$logs/$name.log" | sed 's/^/   | /' >&2; fi
    return 0
}

# failed_note NAME [STATUS...]: a row for a benchmark that ended with another status than those given (default 0),
# so the table never hides a run that broke. StartupBench and LoadingBench end with 1 when a goal is missed.
failed_note() {
    local name="$1"; shift
    local rc; rc="$(cat "$logs/$name.rc" 2>/dev/null || echo '?')"
    local ok
    for ok in "${@:-0}"; do [ "$rc" = "$ok" ] && return 0; done
    row "$name" "(the program ended with status $rc; see its log)" "" "" "no"
}

# BenchmarkDotNet's summary row METHOD: mean in µs, and the allocated bytes (0 when it prints "-").
bdn_mean_us() {
    grep -E "^\\| *$2 *\\|" "$1" | head -n 1 | awk -F'|' '{ gsub(/^ +| +$/, "", $3); split($3, p, " "); v = p[1]; gsub(",", "", v);
        u = p[2]; f = (u == "ns") ? 0.001 : (u == "ms") ? 1000 : (u == "s") ? 1000000 : 1; if (v != "") printf "%.3f", v * f }'
}
bdn_alloc() {
    grep -E "^\\| *$2 *\\|" "$1" | head -n 1 | awk -F'|' '{ gsub(/^ +| +$/, "", $(NF-1)); v = $(NF-1);
        if (v == "-" || v == "0 B") print 0; else { split(v, p, " "); print p[1] } }'
}

echo "building the solution (Release)" >&2
if ! dotnet build MurmurManor.slnx -c Release -nologo -v quiet >"$logs/build.log" 2>&1; then
    echo "the build failed; see $logs/build.log" >&2
    exit 1
fi

if wanted Bench; then
    run Bench dotnet run -c Release --no-build --project bench/Bench -- --quick
    l="$logs/Bench.log"
    fig Bench "engine frame, 10,000 tweens + 1,000 tasks: CPU per frame" "$(num "$l" '^10,000 tweens \+ 1,000 tasks:' ':')" µs '<=' 1000
    fig Bench "engine frame, 10,000 tweens + 1,000 tasks: managed bytes per frame" "$(num "$l" '^10,000 tweens \+ 1,000 tasks:' 'µs/frame,')" B '<=' 0
    failed_note Bench
fi

if wanted AudioBench; then
    # A short job: 3 measured iterations in one launch, enough to see the goals, not a careful figure.
    run AudioBench dotnet run -c Release --no-build --project bench/AudioBench -- --filter '*' --job short \
        --artifacts "$logs/AudioBench.artifacts"
    l="$logs/AudioBench.log"
    v="$(bdn_mean_us "$l" MixOneSecondOf16StereoSources)"
    fig AudioBench "mixer, 16 stereo sources: CPU per second of sound" "$v" µs '<=' 400
    fig AudioBench "mixer: managed bytes per second of sound" "$(bdn_alloc "$l" MixOneSecondOf16StereoSources)" B '<=' 0
    fig AudioBench "64-band spectrum: CPU per read" "$(bdn_mean_us "$l" SpectrumOf64Bands)" µs '<=' 5
    fig AudioBench "64-band spectrum: managed bytes per read" "$(bdn_alloc "$l" SpectrumOf64Bands)" B '<=' 0
    failed_note AudioBench
fi

if wanted VideoBench; then
    run VideoBench bash -c '. bench/lib.sh; start_xvfb 1280x1024x24;
        dotnet bench/VideoBench/bin/Release/net10.0/VideoBench.dll --runs 3'
    l="$logs/VideoBench.log"
    fig VideoBench "video decode path CPU / ffmpeg -f null -threads 1, the same decode (720 × 1280, 30 fps)" \
        "$(num "$l" '^CPU ratio, same decode:' ':')" x '<=' 1.5
    row VideoBench "video decode path CPU / ffmpeg -f null with its own threads (for comparison)" \
        "$(num "$l" "^CPU ratio, ffmpeg's default:" ':')×" "" ""
    fig VideoBench "video: late frames" "$(num "$l" '^late frames' ':')" "" '<=' 0
    fig VideoBench "video: prepare to first frame" "$(num "$l" '^prepare to first frame' ':')" ms '<=' 200
    failed_note VideoBench
fi

if wanted CallBench; then
    run CallBench bash -c '. bench/lib.sh; start_xvfb 1280x1024x24;
        dotnet bench/CallBench/bin/Release/net10.0/CallBench.dll --runs 2'
    l="$logs/CallBench.log"
    fig CallBench "call frame: decode paths CPU / ffmpeg -f null of the same inputs, the same decode (video + camera)" \
        "$(num "$l" '^CPU ratio, same decode:' ':')" x '<=' 1.5
    row CallBench "call: decode paths CPU / ffmpeg -f null with its own threads (for comparison)" \
        "$(num "$l" "^CPU ratio, ffmpeg's default:" ':')×" "" ""
    fig CallBench "call: prepare to first video frame" "$(num "$l" '^prepare to first' ':')" ms '<=' 200
    fig CallBench "call: late frames" "$(num "$l" '^late frames' ':')" "" '<=' 0
    fig CallBench "call: frame-thread managed bytes per frame" "$(num "$l" '^frame thread bytes per frame' ':')" B '<=' 0
    failed_note CallBench
fi

if wanted UiBench; then
    run UiBench bench/UiBench/run.sh 300 3
    l="$logs/UiBench.log"
    fig UiBench "UI screen (200 images, 50 labels, 2 masks): CPU / bare Raylib loop" "$(num "$l" '^ratio +wall' 'cpu')" x '<=' 1.15
    fig UiBench "UI screen: engine update + layout per frame" "$(num "$l" '^engine update \+ layout' '\)')" ms '<=' 0.3
    fig UiBench "UI screen: managed bytes per frame" "$(num "$l" '^managed bytes' ':')" B '<=' 0
    failed_note UiBench
fi

if wanted VoiceBench; then
    run VoiceBench bench/VoiceBench/run.sh 3
    l="$logs/VoiceBench.log"
    fig VoiceBench "voice question frame CPU / home frame" "$(num "$l" '^ratio +cpu' 'cpu')" x '<=' 1.3
    fig VoiceBench "voice question: frame-thread managed bytes per frame" "$(num "$l" '^voice ' 'allocated per frame')" B '<=' 0
    fig VoiceBench "home frame: frame-thread managed bytes per frame" "$(num "$l" '^home ' 'allocated per frame')" B '<=' 0
    fig VoiceBench "spectrum read in the game" "$(num "$l" '^spectrum read' 'read')" µs '<=' 5
    failed_note VoiceBench
fi

if wanted RevealBench; then
    run RevealBench bench/RevealBench/run.sh 200 3
    l="$logs/RevealBench.log"
    for c in "reveal, shader" "reveal, quad fallback" "full screen, shader" "full screen, quad fallback"; do
        fig RevealBench "illusion reveal frame ($c) CPU / home frame" "$(num "$l" "^$c " 'cpu / home')" x '<=' 1.5
        fig RevealBench "illusion reveal ($c): managed bytes per frame" "$(num "$l" "^$c " 'x \(goal <= 1.5x\),')" B '<=' 0
    done
    failed_note RevealBench
fi

if wanted ChatBench; then
    # Not a frame CPU ratio: the headless UI's update + layout of a 200-message conversation turned every frame.
    run ChatBench dotnet run -c Release --no-build --project bench/ChatBench -- 600 3
    l="$logs/ChatBench.log"
    fig ChatBench "chat, 200 messages scrolled every frame: engine update + layout per frame (headless, no drawing)" \
        "$(num "$l" '^engine update \+ layout' 'median')" ms '<=' 0.3
    fig ChatBench "chat: managed bytes per frame" "$(num "$l" '^managed bytes' ':')" B '<=' 0
    failed_note ChatBench
fi

# The chat screen's frame against the home screen's, in the real game in a window (ads off): the process CPU
# (from /proc, the rasteriser's threads included) over 10 s on each screen, over the frames the game's own frame
# log counted in that time. A script's screenshot marks each span's ends; the screenshot's cost falls in both.
chat_frame() {
    local dir="$logs/ChatFrame.work"
    rm -rf "$dir"; mkdir -p "$dir/marks"
    local pick="UIManager/ChatManager/SelectChatCharacterScreen/Background/BottomArea/ItemsArea/Scroll View/Viewport/Content/ChatSelectItem2"
    local ask="UIManager/ChatManager/ChatScreen/Background/BottomArea/Bottom/ChatBoard/QuestionView/Viewport/Content/QuestionItemView"
    cat >"$dir/play.txt" <<SCRIPT
wait-until screen.shown name=ScreenHome timeout 90
wait 6
screenshot $dir/marks/1.png
wait 10
screenshot $dir/marks/2.png
tap UIManager/ScreenHome/BtnChat
wait-until screen.shown name=ChatManager timeout 10
wait 1
tap "$pick"
wait-until screen.shown name=ChatScreen timeout 5
wait 0.5
tap "$ask"
wait-until chat.message who=character timeout 10
wait 0.7
tap "$ask#2"
wait-until chat.message who=character timeout 10
wait 2
screenshot $dir/marks/3.png
wait 10
screenshot $dir/marks/4.png
quit
SCRIPT
    . bench/lib.sh
    start_xvfb 1280x1024x24
    local t0; t0="$(date +%s.%N)"
    dotnet src/App/bin/Release/net10.0/MurmurManor.dll --data-dir "$dir/data" --script "$dir/play.txt" \
        --set ads.debug=true --set "debug.frame_log=$dir/frames.jsonl" &
    local pid=$! i=1 tick; tick="$(getconf CLK_TCK)"
    local cpu=() at=()
    while kill -0 "$pid" 2>/dev/null && [ "$i" -le 4 ]; do
        if [ -e "$dir/marks/$i.png" ]; then
            at[$i]="$(awk -v a="$(date +%s.%N)" -v b="$t0" 'BEGIN { printf "%.3f", a - b }')"
            cpu[$i]="$(awk -v t="$tick" '{ print ($14 + $15) / t }' "/proc/$pid/stat")"
            i=$((i + 1))
        fi
        sleep 0.01
    done
    wait "$pid"; local rc=$?
    [ "$i" -gt 4 ] || { echo "the game ended before its last mark (status $rc)"; return 1; }
    # Frames that started between two marks (launch-relative real seconds; the launch offset moves both ends alike).
    frames_between() { grep -o '"rt":[0-9.]*' "$dir/frames.jsonl" | cut -d: -f2 | awk -v a="$1" -v b="$2" '$1 >= a && $1 < b { n++ } END { print n + 0 }'; }
    local hf cf
    hf="$(frames_between "${at[1]}" "${at[2]}")"; cf="$(frames_between "${at[3]}" "${at[4]}")"
    awk -v h="$(awk -v a="${cpu[1]}" -v b="${cpu[2]}" 'BEGIN { print b - a }')" -v c="$(awk -v a="${cpu[3]}" -v b="${cpu[4]}" 'BEGIN { print b - a }')" \
        -v hf="$hf" -v cf="$cf" 'BEGIN {
        printf "home cpu %.3f ms/frame over %d frames\n", 1000 * h / hf, hf;
        printf "chat cpu %.3f ms/frame over %d frames\n", 1000 * c / cf, cf;
        printf "ratio chat / home %.3f\n", (c / cf) / (h / hf) }'
}

if wanted ChatFrame; then
    run ChatFrame bash -c "$(declare -f chat_frame); chat_frame"
    l="$logs/ChatFrame.log"
    v="$(num "$l" '^ratio chat / home' 'home')"
    row ChatFrame "chat screen frame CPU / home frame (the game in a window, ads off, 10 s each)" \
        "$([ -n "$v" ] && echo "$v×" || echo missing)" "none set" "n/a"
    row ChatFrame "chat; home: process CPU per frame, frames in 10 s" \
        "$(num "$l" '^chat cpu' 'cpu') ms, $(num "$l" '^chat cpu' 'over') frames; $(num "$l" '^home cpu' 'cpu') ms, $(num "$l" '^home cpu' 'over') frames" "" ""
    failed_note ChatFrame
fi

if wanted StartupBench; then
    run StartupBench bench/StartupBench/run.sh 5
    l="$logs/StartupBench.log"
    fig StartupBench "launch to first frame, game / bare Raylib-cs window" "$(num "$l" '^ratio game / bare' ':')" x '<=' 1.5
    row StartupBench "launch to first frame, medians (bare; game)" \
        "$(grep -oP 'bare Raylib-cs \K[0-9]+' "$l" | head -n 1) ms; $(grep -oP '; game \K[0-9]+' "$l" | head -n 1) ms" "" ""
    failed_note StartupBench 0 1
fi

if wanted LoadingBench; then
    run LoadingBench bench/LoadingBench/run.sh 2
    l="$logs/LoadingBench.log"
    over="$(grep -oP '^all runs:.*over 33 ms: \K[0-9]+' "$l" | head -n 1)"
    fig LoadingBench "start-up to home screen: frames over 33 ms" "$over" "" '<=' 0
    row LoadingBench "start-up frames: p50; p99; max" \
        "$(num "$l" '^all runs:' 'p50') ms; $(num "$l" '^all runs:' 'p99') ms; $(num "$l" '^all runs:' 'max') ms" "" ""
    row LoadingBench "managed heap at the home screen after a full collection" \
        "$(grep -oP 'heap at home \K[0-9.]+' "$l" | sort -n | tail -n 1) MiB" "" ""
    failed_note LoadingBench 0 1
fi

if wanted LiveOpsBench; then
    run LiveOpsBench dotnet run -c Release --no-build --project bench/LiveOpsBench -- ingest --rounds 2
    l="$logs/LiveOpsBench.log"
    for store in sqlite postgresql; do
        line="$(grep -E "^ingest $store +round" "$l" | tail -n 1)"
        if [ -z "$line" ]; then
            row LiveOpsBench "ingest on $store" "not measured ($(grep -m1 "^$store:" "$l" | cut -d: -f2- | sed 's/^ //' || true))" "" ""
            continue
        fi
        bps="$(grep -oP '[0-9]+(?= batches/s)' <<<"$line")"
        p99="$(grep -oP 'p99 \K[0-9.]+' <<<"$line")"
        if [ "$store" = sqlite ]; then
            fig LiveOpsBench "ingest on $store, 50 clients, batches of 5 events" "$bps" batches/s '>=' 5000
            fig LiveOpsBench "ingest on $store: p99 latency" "$p99" ms '<=' 20
        else
            row LiveOpsBench "ingest on $store, 50 clients, batches of 5 events" "$bps batches/s, p99 $p99 ms" "" ""
        fi
    done
    failed_note LiveOpsBench
fi

if wanted MemoryBench; then
    if [ -x bench/MemoryBench/run.sh ] || [ -f bench/MemoryBench/run.sh ]; then
        run MemoryBench bash bench/MemoryBench/run.sh
        l="$logs/MemoryBench.log"
        rc="$(cat "$logs/MemoryBench.rc")"
        # Its own lines that state a goal, as it printed them; met by its exit status.
        while IFS= read -r line; do
            row MemoryBench "${line//|/\\|}" "" "" "$([ "$rc" = 0 ] && echo yes || echo no)"
        done < <(grep -i 'goal' "$l" | head -n 10)
        failed_note MemoryBench
    else
        row MemoryBench "peak memory (bench/MemoryBench/run.sh)" "not present" "" ""
    fi
fi

load_end="$(cut -d' ' -f1-3 /proc/loadavg)"
# A partial run (--only) leaves the full table in bench/report.md alone.
out="$root/bench/report.md"
[ -z "$only" ] || out="$logs/report.md"
{
    echo "Made by \`bench/report.sh\` (each benchmark with fewer rounds than its own default)."
    echo
    echo "Machine: $(nproc) cores, $(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2- | sed 's/^ //'); started $started;"
    echo "load average (1, 5, 15 min) $load_start at the start, $load_end at the end."
    echo
    echo "| benchmark | figure | measured | goal | met |"
    echo "|---|---|---|---|---|"
    printf '%s\n' "${rows[@]}"
} >"$out"
cat "$out"
echo "logs: $logs" >&2
