#!/usr/bin/env bash
# Builds the installable game and service into dist/:
#   dist/cube-ascent_VERSION_amd64.deb          the game (self-contained, under /usr/lib/cube-ascent)
#   dist/cube-ascent-server_VERSION_amd64.deb   the account and cloud-save service, a hardened systemd unit
#   dist/cube-ascent-VERSION-linux-x64.tar.gz   the game for other distributions (see packaging/INSTALL.md)
# VERSION is the one in Directory.Build.props. Needs the .NET SDK, dpkg-deb and rsvg-convert (librsvg2-bin).
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD
here=$repo/packaging

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
[[ -n $version ]] || { echo "build-debs: no <Version> in Directory.Build.props" >&2; exit 1; }
# the release's date is the one CHANGELOG.md gives it, so a rebuild makes the same files
date=$(sed -nE "s/^## \[${version//./\\.}\] - ([0-9]{4}-[0-9]{2}-[0-9]{2})$/\1/p" CHANGELOG.md | head -1)
[[ -n $date ]] || { echo "build-debs: CHANGELOG.md has no \"## [$version] - YYYY-MM-DD\" entry" >&2; exit 1; }
for tool in dotnet dpkg-deb rsvg-convert; do
  command -v "$tool" >/dev/null || { echo "build-debs: needs $tool (the .NET SDK; Debian packages dpkg, librsvg2-bin)" >&2; exit 1; }
done
export SOURCE_DATE_EPOCH=$(date -u -d "$date" +%s)
maintainer="The Cube Ascent team <team@cube-ascent.invalid>"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p dist

# Self-contained builds for linux-x64 (no SDK or runtime needed where they run), built apart from the
# tree's own bin/obj so a build or test run beside this one is not disturbed. Not trimmed: the service
# inside the game (ASP.NET Core, EF Core, OpenIddict) and the JSON of saves and levels use reflection
# that trimming breaks. The projects' own publish settings (ReadyToRun) apply.
publish() { # project output [extra properties]
  local project=$1 out=$2
  shift 2
  dotnet publish "src/$project" -c Release -r linux-x64 --self-contained --artifacts-path "$work/artifacts" -o "$out" -nologo -v q "$@"
}
echo "build-debs: publishing the game and the service ($version)"
# the game hosts the service in-process: the service's own start files come along with its library and
# clash with the ones of its platform-specific build; the game needs neither (they are dropped below)
publish CubeAscent.Desktop "$work/game" -p:ErrorOnDuplicatePublishOutputFiles=false
publish CubeAscent.Server "$work/server"

tidy_build() { # folder: what a player or operator never needs, and a fixed mode for everything
  local dir=$1
  find "$dir" \( -name '*.pdb' -o -name '*.xml' -o -name '*.staticwebassets.endpoints.json' \) -delete
  find "$dir" -type d -exec chmod 0755 {} +
  find "$dir" -type f -exec chmod 0644 {} +
  # the native libraries some packages ship keep their symbols; the runtime's own are stripped already
  find "$dir" -name '*.so' -exec strip --strip-unneeded {} +
}
rm -f "$work/game/cubeascent-server" "$work/game/cubeascent-server.deps.json" "$work/game/cubeascent-server.runtimeconfig.json"
tidy_build "$work/game"
tidy_build "$work/server"
chmod 0755 "$work/game/cubeascent" "$work/game/createdump" "$work/server/cubeascent-server" "$work/server/createdump"

fill() { # template output: the version and the date put in
  sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" "$1" >"$2"
}
gz() { # file: compressed in place the reproducible way
  gzip -9nf "$1"
}
debian_changelog() { # package output
  cat >"$2" <<EOF
$1 ($version) stable; urgency=medium

  * Release $version; what it brings is in CHANGELOG.md.gz beside this file.

 -- $maintainer  $(date -u -R -d "@$SOURCE_DATE_EPOCH")
EOF
  gz "$2"
}
docs() { # package root
  local doc=$2/usr/share/doc/$1
  mkdir -p "$doc"
  cp "$here/copyright" "$doc/copyright"
  debian_changelog "$1" "$doc/changelog"
  cp CHANGELOG.md "$doc/CHANGELOG.md"
  gz "$doc/CHANGELOG.md"
}

overrides() { # package root: the lintian tags that stay, each with its reason, in packaging/lintian/PACKAGE
  mkdir -p "$2/usr/share/lintian/overrides"
  install -m 0644 "$here/lintian/$1" "$2/usr/share/lintian/overrides/$1"
}

# the freedesktop files of the game: desktop entry, icons (drawn in packaging/icons/cube-ascent.svg),
# AppStream metainfo and the manual page, under PREFIX/share
desktop_files() { # share folder
  local share=$1
  mkdir -p "$share/applications" "$share/metainfo" "$share/icons/hicolor/scalable/apps" "$share/man/man6"
  cp "$here/cube-ascent.desktop" "$share/applications/"
  fill "$here/org.cube_ascent.CubeAscent.metainfo.xml" "$share/metainfo/org.cube_ascent.CubeAscent.metainfo.xml"
  cp "$here/icons/cube-ascent.svg" "$share/icons/hicolor/scalable/apps/cube-ascent.svg"
  for size in 48 64 128 256 512; do
    mkdir -p "$share/icons/hicolor/${size}x${size}/apps"
    rsvg-convert -w "$size" -h "$size" "$here/icons/cube-ascent.svg" -o "$share/icons/hicolor/${size}x${size}/apps/cube-ascent.png"
  done
  fill "$here/cube-ascent.6" "$share/man/man6/cube-ascent.6"
  gz "$share/man/man6/cube-ascent.6"
}

control() { # root package description-lines... : DEBIAN/control with the size of what it installs
  local root=$1 package=$2
  shift 2
  mkdir -p "$root/DEBIAN"
  {
    echo "Package: $package"
    echo "Version: $version"
    echo "Architecture: amd64"
    echo "Maintainer: $maintainer"
    echo "Installed-Size: $(du -sk --exclude=DEBIAN "$root" | cut -f1)"
    printf '%s\n' "$@"
  } >"$root/DEBIAN/control"
}

build_deb() { # root file
  find "$1" -type d -exec chmod 0755 {} +
  dpkg-deb --root-owner-group -Zxz --build "$1" "$2" >/dev/null
  echo "build-debs: $2 ($(du -h "$2" | cut -f1))"
}

# --- the game ---
game=$work/deb-game
mkdir -p "$game/usr/lib" "$game/usr/bin"
cp -a "$work/game" "$game/usr/lib/cube-ascent"
ln -s ../lib/cube-ascent/cubeascent "$game/usr/bin/cube-ascent"
# Debian has the font: the game reads the system's copy through a link
ln -sf ../../../../share/fonts/truetype/dejavu/DejaVuSans.ttf "$game/usr/lib/cube-ascent/Content/Fonts/DejaVuSans.ttf"
desktop_files "$game/usr/share"
docs cube-ascent "$game"
overrides cube-ascent "$game"
control "$game" cube-ascent \
  "Section: games" \
  "Priority: optional" \
  "Depends: libc6, libgcc-s1, libstdc++6, libssl3 | libssl3t64, libicu72 | libicu74 | libicu76, libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, fonts-dejavu-core" \
  "Recommends: libgl1-mesa-dri, libasound2 | libasound2t64, xdg-utils" \
  "Suggests: gnome-keyring" \
  "Description: physics climbing game: fling a cube up to the black hole" \
  " Cube Ascent is a single-player 3D physics game: drag and release to fling a" \
  " cube, slingshot-style, along a previewed path, up 72 vertical levels of" \
  " platforms, jump pads, walls, traps and energy to a black hole. With bot" \
  " races, powers, a shop of cubes, and a per-player save kept in the player's" \
  " own data folder (which removing the package leaves)."
build_deb "$game" "dist/cube-ascent_${version}_amd64.deb"

# --- the service ---
server=$work/deb-server
mkdir -p "$server/usr/lib" "$server/usr/bin" "$server/lib/systemd/system" "$server/etc/cube-ascent" "$server/usr/share/man/man8"
cp -a "$work/server" "$server/usr/lib/cube-ascent-server"
ln -s ../lib/cube-ascent-server/cubeascent-server "$server/usr/bin/cube-ascent-server"
cp "$here/cube-ascent-server.service" "$server/lib/systemd/system/"
chmod 0644 "$server/lib/systemd/system/cube-ascent-server.service"
# the settings may hold a database password: readable by root only (systemd reads it before the start)
install -m 0600 "$here/server.env" "$server/etc/cube-ascent/server.env"
install -m 0644 "$here/appsettings.json" "$server/etc/cube-ascent/appsettings.json"
fill "$here/cube-ascent-server.8" "$server/usr/share/man/man8/cube-ascent-server.8"
gz "$server/usr/share/man/man8/cube-ascent-server.8"
docs cube-ascent-server "$server"
overrides cube-ascent-server "$server"
cp "$here/SERVER.md" "$server/usr/share/doc/cube-ascent-server/README.md"
control "$server" cube-ascent-server \
  "Section: net" \
  "Priority: optional" \
  "Depends: libc6, libgcc-s1, libstdc++6, libssl3 | libssl3t64, libicu72 | libicu74 | libicu76" \
  "Pre-Depends: init-system-helpers (>= 1.54~)" \
  "Description: account and cloud-save service of the game Cube Ascent" \
  " The sign-in page, OpenID Connect endpoints and cloud-save API that Cube" \
  " Ascent players sign in and save through, for many players, on a SQLite" \
  " file or a PostgreSQL database. Runs as the systemd unit" \
  " cube-ascent-server.service under a dynamic user, configured in" \
  " /etc/cube-ascent/."
printf '%s\n' /etc/cube-ascent/server.env /etc/cube-ascent/appsettings.json >"$server/DEBIAN/conffiles"
for script in postinst prerm postrm; do install -m 0755 "$here/server.$script" "$server/DEBIAN/$script"; done
build_deb "$server" "dist/cube-ascent-server_${version}_amd64.deb"

# --- the tarball for other distributions: PREFIX/{bin,lib,share} ---
name=cube-ascent-$version
tree=$work/tar/$name
mkdir -p "$tree/lib" "$tree/bin"
cp -a "$work/game" "$tree/lib/cube-ascent"
ln -s ../lib/cube-ascent/cubeascent "$tree/bin/cube-ascent"
desktop_files "$tree/share"
mkdir -p "$tree/share/doc/cube-ascent"
cp "$here/copyright" CHANGELOG.md "$tree/share/doc/cube-ascent/"
cp "$here/INSTALL.md" "$tree/INSTALL.md"
find "$tree" -type d -exec chmod 0755 {} +
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" -C "$work/tar" -czf "dist/$name-linux-x64.tar.gz" "$name"
echo "build-debs: dist/$name-linux-x64.tar.gz ($(du -h "dist/$name-linux-x64.tar.gz" | cut -f1))"
