#!/usr/bin/env bash
# CI's package step (as root, on the CI machine itself): builds both Debian packages and the tarball,
# runs lintian and appstreamcli on them, installs the packages with apt-get, runs the installed game
# (--version, a headless climb of level 1 with a data folder of its own) and the installed service
# (--help), purges both and checks that nothing of theirs is left but the player's data; then builds the
# game for win-x64 and osx-arm64 (build only).
# Usage: packaging/ci-packages.sh SCRATCH   (a folder of the run's own; its last line: packages: N passed, M failed)
set -uo pipefail
cd "$(dirname "$0")/.."
repo=$PWD
scratch=${1:?usage: ci-packages.sh SCRATCH}
mkdir -p "$scratch"
passed=0
failed=0
check() { # name command...: one check, counted
  local name=$1
  shift
  if "$@" >"$scratch/check.log" 2>&1; then
    passed=$((passed + 1))
    echo "package check passed: $name"
  else
    failed=$((failed + 1))
    echo "package check FAILED: $name"
    tail -30 "$scratch/check.log" | sed 's/^/    /'
  fi
}
finish() {
  echo "packages: $passed passed, $failed failed"
  exit $((failed > 0))
}
started=$(date +%s)

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
game_deb=$repo/dist/cube-ascent_${version}_amd64.deb
server_deb=$repo/dist/cube-ascent-server_${version}_amd64.deb
tarball=$repo/dist/cube-ascent-$version-linux-x64.tar.gz
rm -f "$game_deb" "$server_deb" "$tarball"
check "build-debs.sh writes both packages and the tarball" bash -c 'packaging/build-debs.sh && test -s "$1" && test -s "$2" && test -s "$3"' _ "$game_deb" "$server_deb" "$tarball"
[[ -s $game_deb && -s $server_deb ]] || finish
echo "package step: built in $(($(date +%s) - started)) s"

# lintian: an error fails the step; the warnings that stay are explained in packaging/README.md
lint() {
  lintian --no-tag-display-limit "$game_deb" "$server_deb" | tee "$scratch/lintian.log"
  ! grep -q '^E: ' "$scratch/lintian.log"
}
if command -v lintian >/dev/null; then check "lintian finds no error" lint; else echo "package step: lintian not installed, skipped"; fi
metainfo() {
  local tree=$scratch/game-tree
  rm -rf "$tree" && mkdir -p "$tree" && dpkg-deb -x "$game_deb" "$tree" && appstreamcli validate-tree --no-net "$tree" &&
    desktop-file-validate "$tree/usr/share/applications/cube-ascent.desktop"
}
if command -v appstreamcli >/dev/null && command -v desktop-file-validate >/dev/null; then
  check "appstreamcli and desktop-file-validate accept the metainfo and the desktop entry" metainfo
fi

# what is on the machine before, so the leftovers after the purge are ours alone
find_ours() {
  find / -xdev \( -path /proc -o -path /sys -o -path /dev -o -path /work -o -path "$repo" -o -path "$scratch" -o -path /tmp \) -prune \
    -o \( -name '*cube-ascent*' -o -name '*cube_ascent*' \) -print 2>/dev/null | sort
}
find_ours >"$scratch/before.txt"
install_both() {
  DEBIAN_FRONTEND=noninteractive apt-get install -y -q "$game_deb" "$server_deb" ||
    { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -q "$game_deb" "$server_deb"; }
}
check "apt-get install ./cube-ascent_*.deb ./cube-ascent-server_*.deb" install_both
if ! dpkg -s cube-ascent cube-ascent-server >/dev/null 2>&1; then finish; fi
dpkg -L cube-ascent cube-ascent-server | sort -u >"$scratch/installed.txt"

check "cube-ascent --version says $version" bash -c '[[ $(cube-ascent --version) == "Cube Ascent $1" ]]' _ "$version"
player=$scratch/player-data
climb() {
  rm -rf "$player"
  # the installed game from another folder: nothing of the checkout is read but the scripted route
  (cd "$scratch" && cube-ascent --headless --frames 1200 --scene "Main Scene" --input "$repo/tests/routes/play-level-1.json" \
    --data-dir "$player" --report "$player/report.json") &&
    grep -q '"currentLastLevel": 2' "$player/report.json" && test -s "$player/cloud.db"
}
check "the installed game climbs level 1 headless (level 2 unlocked in its own data folder)" climb
check "cube-ascent-server --help" bash -c 'cube-ascent-server --help | grep -q "^usage: cubeascent-server"'
check "cube-ascent-server --version says $version" bash -c '[[ $(cube-ascent-server --version) == "cubeascent-server $1" ]]' _ "$version"
serves() {
  # the installed service on a database of its own, as the unit starts it but on a free loopback port
  local dir=$scratch/service port pid status=
  rm -rf "$dir" && mkdir -p "$dir"
  for _ in $(seq 1 50); do
    port=$((20000 + RANDOM % 20000))
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null || break
  done
  # from the unit's working folder, so the installed appsettings.json is read as it will be
  (cd /etc/cube-ascent && CUBEASCENT_DB=$dir/cloud.db CUBEASCENT_KEYS=$dir/service.keys exec cube-ascent-server --urls "http://127.0.0.1:$port") >"$dir/out.log" 2>&1 &
  pid=$!
  # a request without a token is refused with 401 once it serves; a generous bound for a busy machine
  for _ in $(seq 1 240); do
    kill -0 "$pid" 2>/dev/null || break
    if { exec 3<>"/dev/tcp/127.0.0.1/$port"; } 2>/dev/null; then
      printf 'GET /api/session HTTP/1.0\r\nHost: 127.0.0.1\r\n\r\n' >&3
      read -r _ status _ <&3
      exec 3>&-
      [[ $status == 401 ]] && break
    fi
    sleep 0.5
  done
  kill "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null
  cat "$dir/out.log"
  [[ $status == 401 ]] && test -s "$dir/cloud.db" && test -s "$dir/service.keys"
}
check "the installed service starts on a database of its own and answers" serves
desktop() {
  test -f /usr/share/applications/cube-ascent.desktop && test -f /usr/share/icons/hicolor/scalable/apps/cube-ascent.svg &&
    for size in 48 64 128 256 512; do test -f "/usr/share/icons/hicolor/${size}x${size}/apps/cube-ascent.png" || return 1; done &&
    test -f /lib/systemd/system/cube-ascent-server.service && test -f /etc/cube-ascent/server.env && test -f /etc/cube-ascent/appsettings.json
}
check "the desktop entry, the icons, the unit and its settings are installed" desktop
if command -v systemd-analyze >/dev/null; then
  check "systemd-analyze verify accepts the unit" systemd-analyze verify --man=no /lib/systemd/system/cube-ascent-server.service
fi

check "apt-get purge removes both" env DEBIAN_FRONTEND=noninteractive apt-get purge -y -q cube-ascent cube-ascent-server
leftovers() {
  local left=0
  # every file the packages installed is gone (folders shared with others, such as /usr/bin, stay)
  while read -r path; do
    if [[ -e $path && ! -d $path ]] || [[ -L $path && ! -d $path ]]; then echo "left: $path"; left=1; fi
  done <"$scratch/installed.txt"
  # and nothing else of theirs anywhere (their folders, unit links, state and settings)
  find_ours >"$scratch/after.txt"
  if comm -13 "$scratch/before.txt" "$scratch/after.txt" | grep .; then left=1; fi
  # while the player's data stays
  test -s "$player/cloud.db" && test -s "$player/prefs.json" || { echo "the player's data went too"; left=1; }
  return $left
}
check "nothing of theirs is left but the player's data" leftovers

# the tarball: unpacked anywhere, it runs
tarball_runs() {
  local dir=$scratch/tarball
  rm -rf "$dir" && mkdir -p "$dir" && tar -xzf "$tarball" -C "$dir" &&
    [[ $("$dir/cube-ascent-$version/bin/cube-ascent" --version) == "Cube Ascent $version" ]] &&
    test -f "$dir/cube-ascent-$version/share/applications/cube-ascent.desktop" && test -f "$dir/cube-ascent-$version/INSTALL.md"
}
check "the tarball unpacks and its cube-ascent runs" tarball_runs

# the other desktops: the same project settings build for Windows and macOS (built only, never run here)
other_platform() { # rid apphost native-library-names...
  local rid=$1 apphost=$2 out
  shift 2
  out=$scratch/build-$rid
  dotnet build src/CubeAscent.Desktop -c Release -r "$rid" --self-contained --artifacts-path "$out" -nologo -v q || return 1
  local bin
  bin=$(dirname "$(find "$out/bin/CubeAscent.Desktop" -name cubeascent.dll | head -1)")
  for f in "$apphost" "$@"; do test -f "$bin/$f" || { echo "no $f in the $rid build"; return 1; }; done
}
check "the game builds for win-x64 (cubeascent.exe, raylib.dll, e_sqlite3.dll, coreclr.dll)" other_platform win-x64 cubeascent.exe raylib.dll e_sqlite3.dll coreclr.dll
check "the game builds for osx-arm64 (cubeascent, libraylib.dylib, libe_sqlite3.dylib, libcoreclr.dylib)" other_platform osx-arm64 cubeascent libraylib.dylib libe_sqlite3.dylib libcoreclr.dylib
echo "package step: $(($(date +%s) - started)) s in all"
finish
