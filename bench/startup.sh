#!/usr/bin/env bash
# Start-up of the desktop host against a bare .NET program, built the same ways.
#
#   bench/startup.sh [--runs N] [--window] [--no-build] [--also LABEL=PATH]...
#
# Each run records the wall clock just before the process starts and reads the marks the host
# prints with QUEN_STARTUP_TRACE=1 (Unix-epoch microseconds on stderr): "main" (the host's Main),
# "entered" (the boot has called the module's entry and it returned) and "first-frame" (the first
# frame after the boot is finished: presented in the window, or rendered headless). The bare
# program prints "main" at its Main and exits. Runs of all variants are interleaved, so a busy
# machine slows them alike; medians and minimums are printed in milliseconds.
# --also adds another host executable (e.g. an older build kept aside) to the same runs.
# --window also measures the windowed host (re-runs itself under xvfb-run -a without a display).
set -euo pipefail

runs=15 window=0 build=1 also=()
while [[ $# -gt 0 ]]; do
  case "$1" in
    --runs) runs="$2"; shift 2 ;;
    --window) window=1; shift ;;
    --no-build) build=0; shift ;;
    --also) also+=("$2"); shift 2 ;;
    *) echo "usage: $0 [--runs N] [--window] [--no-build] [--also LABEL=PATH]..." >&2; exit 2 ;;
  esac
done

if [[ $window == 1 && -z "${DISPLAY:-}" ]]; then
  rerun=(--runs "$runs" --window)
  [[ $build == 0 ]] && rerun+=(--no-build)
  for a in "${also[@]}"; do rerun+=(--also "$a"); done
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "${rerun[@]}"
fi

repo="$(cd "$(dirname "$0")/.." && pwd)"
out="$repo/bench/bin/startup"
host_build="$repo/src/QuenEngine.Desktop/bin/Release/net10.0/QuenEngine.Desktop"
host_pub="$out/host-published/QuenEngine.Desktop"
bare_src="$out/bare-src"
bare_build="$bare_src/bin/Release/net10.0/Bare"
bare_pub="$out/bare-published/Bare"

if [[ $build == 1 ]]; then
  mkdir -p "$bare_src"
  # The bare program: the same runtime and build kinds, nothing else (published like the host:
  # self-contained, one composite precompiled image, one file). It lives outside src/ so the
  # repository's build settings do not reach it.
  cat > "$bare_src/Bare.csproj" <<'XML'
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <OutputType>Exe</OutputType>
    <TargetFramework>net10.0</TargetFramework>
    <ImplicitUsings>enable</ImplicitUsings>
  </PropertyGroup>
  <PropertyGroup Condition="'$(_IsPublishing)' == 'true'">
    <RuntimeIdentifier Condition="'$(RuntimeIdentifier)' == ''">$(NETCoreSdkRuntimeIdentifier)</RuntimeIdentifier>
    <SelfContained>true</SelfContained>
    <PublishReadyToRun>true</PublishReadyToRun>
    <PublishReadyToRunComposite>true</PublishReadyToRunComposite>
    <PublishSingleFile>true</PublishSingleFile>
  </PropertyGroup>
</Project>
XML
  cat > "$bare_src/Program.cs" <<'CS'
long micros = (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;
Console.Error.WriteLine($"startup-mark main {micros}");
CS
  # Keep the bare project out of the repository's Directory.Build.props.
  echo '<Project />' > "$out/Directory.Build.props"
  echo '<Project />' > "$out/Directory.Build.targets"
  dotnet build -c Release "$repo/src/QuenEngine.Desktop" -v q -nologo
  # Fresh folders: files of an earlier publish of another kind would stay beside the new ones.
  rm -rf "$out/host-published" "$out/bare-published"
  dotnet publish -c Release "$repo/src/QuenEngine.Desktop" -o "$out/host-published" -v q -nologo
  dotnet build -c Release "$bare_src/Bare.csproj" -v q -nologo
  dotnet publish -c Release "$bare_src/Bare.csproj" -o "$out/bare-published" -v q -nologo
fi

persistent="$(mktemp -d)"
trap 'rm -rf "$persistent"' EXIT
samples="$persistent/samples"

# run LABEL MODE CMD...: one start; appends "LABEL mark ms" lines (ms from the launch).
run() {
  local label="$1" mode="$2"; shift 2
  local args=()
  case "$mode" in
    headless) args=(--headless --frames 1 --persistent-dir "$persistent/p") ;;
    window) args=(--frames 2 --persistent-dir "$persistent/p") ;;
  esac
  local t0=${EPOCHREALTIME/./}
  local marks
  marks=$(QUEN_STARTUP_TRACE=1 "$@" "${args[@]}" 2>&1 >/dev/null </dev/null | grep '^startup-mark' || true)
  local t1=${EPOCHREALTIME/./}
  awk -v t0="$t0" -v l="$label" '{printf "%s %s %.2f\n", l, $2, ($3 - t0) / 1000}' <<<"$marks" >>"$samples"
  printf "%s exit %.2f\n" "$label" "$(( t1 - t0 ))e-3" >>"$samples"
}

variants=(
  "bare-build|bare|$bare_build"
  "bare-published|bare|$bare_pub"
  "host-build|headless|$host_build"
  "host-published|headless|$host_pub"
)
for a in "${also[@]}"; do variants+=("${a%%=*}|headless|${a#*=}"); done
if [[ $window == 1 ]]; then
  variants+=("window-build|window|$host_build" "window-published|window|$host_pub")
fi

# One untimed start each: the first launch after a build clears caches and writes preferences.
for v in "${variants[@]}"; do IFS='|' read -r label mode cmd <<<"$v"; run warmup "$mode" "$cmd"; done
: >"$samples"
# A new order every round: a start right after another host start reaches Main later while that
# process is still being torn down, so in a fixed order some variants would always pay for it.
for ((i = 0; i < runs; i++)); do
  while IFS= read -r v; do
    IFS='|' read -r label mode cmd <<<"$v"
    run "$label" "$mode" "$cmd"
  done < <(printf '%s\n' "${variants[@]}" | shuf)
done

# Which bare program a variant is measured against: the JIT-built one for JIT builds (an --also
# path inside a project's bin/<configuration>/<framework>/ folder), the published one otherwise.
builds=" bare-build host-build window-build "
for a in "${also[@]}"; do
  [[ "${a#*=}" == */bin/*/net*/* && "${a#*=}" != */publish/* ]] && builds+="${a%%=*} "
done

echo "start-up, ms from process start ($runs runs each, interleaved; median / min)"
sort -k1,1 -k2,2 -k3,3n "$samples" | awk -v builds="$builds" '
  { key = $1 " " $2; n[key]++; v[key, n[key]] = $3; if (!(key in seen)) { seen[key] = 1; order[++k] = key } }
  END {
    for (i = 1; i <= k; i++) { key = order[i]; c = n[key]; med[key] = v[key, int((c + 1) / 2)]; mn[key] = v[key, 1] }
    bb = med["bare-build main"]; bp = med["bare-published main"]
    printf "%-18s %-12s %9s %9s %10s\n", "variant", "mark", "median", "min", "x bare"
    for (i = 1; i <= k; i++) {
      key = order[i]; split(key, p, " ")
      base = index(builds, " " p[1] " ") ? bb : bp
      printf "%-18s %-12s %9.1f %9.1f %10.2f\n", p[1], p[2], med[key], mn[key], med[key] / base
    }
  }'
echo "(x bare: against the bare program's start to Main, built the same way: build or published)"
