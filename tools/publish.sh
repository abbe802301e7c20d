#!/usr/bin/env bash
# Makes every release archive under artifacts/: self-contained copies (no .NET to install) for Linux, Windows and
# macOS, each with the fonts the game draws with (taken from the distribution's font packages here, installed
# when missing; never committed) and their licence texts, the game's icon and its version.
#   tools/publish.sh [VERSION]    VERSION such as 1.2.0 or 1.2.0-beta.1 (default: Version in Directory.Build.props)
# Writes artifacts/Zorvane-VERSION-linux-x64.tar.gz, -win-x64.zip, -osx-arm64.zip and -osx-x64.zip.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=${1:-$(dotnet msbuild src/Zorvane.Desktop -getProperty:Version)}
if ! [[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z][0-9A-Za-z.-]*)?$ ]]; then
  echo "publish: the version must look like 1.2.0 or 1.2.0-beta.1, not '$version'" >&2
  exit 2
fi
numeric=${version%%-*}
out="$root/artifacts"
work="$out/publish-work"
rm -rf "$work"
mkdir -p "$work"

# ---- the fonts: a Latin font and one with every Japanese character the tables use ----
font_packages=(fonts-dejavu-core fonts-droid-fallback)
bash tools/ci/install-deps.sh "${font_packages[@]}" >/dev/null
font_file() { dpkg -L "$1" | grep -m1 -E "/$2\$" || { echo "publish: package $1 has no $2" >&2; exit 1; }; }
fonts="$work/fonts"
mkdir -p "$fonts"
# The game loads them in the order of their names: the Latin font first, the Japanese one fills in the rest.
cp "$(font_file fonts-dejavu-core DejaVuSans.ttf)" "$fonts/DejaVuSans.ttf"
cp "$(font_file fonts-droid-fallback DroidSansFallbackFull.ttf)" "$fonts/DroidSansFallbackFull.ttf"
cp /usr/share/doc/fonts-dejavu-core/copyright "$fonts/DejaVuSans.LICENSE.txt"
{ cat /usr/share/doc/fonts-droid-fallback/copyright; printf '\n\n'; cat /usr/share/common-licenses/Apache-2.0; } > "$fonts/DroidSansFallbackFull.LICENSE.txt"

# No text of the game may fall back to boxes with these fonts.
dotnet build tools/Zorvane.Sim -c Release -nologo -v quiet -p:Version="$version" >/dev/null
if ! dotnet tools/Zorvane.Sim/bin/Release/net10.0/Zorvane.Sim.dll check-content --fonts "$fonts" > "$work/check-content.txt"; then
  grep -v '^checked ' "$work/check-content.txt" >&2
  echo "publish: check-content found problems (above) with the bundled fonts" >&2
  exit 1
fi

# ---- the programs ----
icons=src/Zorvane.Desktop/obj/icon
for rid in linux-x64 win-x64 osx-arm64 osx-x64; do
  echo "publish: $rid" >&2
  # The desktop project's own settings (every method optimised on its first call); no trimming and no
  # ahead-of-time compilation: the song scripts are found by name at run time.
  dotnet publish src/Zorvane.Desktop -c Release -r "$rid" --self-contained -nologo -v quiet \
    -p:Version="$version" -p:PublishTrimmed=false -p:PublishAot=false -p:PublishSingleFile=false \
    -o "$work/$rid/program" >/dev/null
  cp -r "$fonts" "$work/$rid/program/fonts"
  rm -f "$work/$rid/program/"*.pdb
done

# ---- the archives ----
python3 - "$root" "$work" "$out" "$version" "$numeric" "$icons" <<'PY'
import os, stat, sys, tarfile, time, zipfile
root, work, out, version, numeric, icons = sys.argv[1:]
name = "Zorvane-" + version
stamp = time.time()

def walk(base):
    for d, dirs, files in os.walk(base):
        dirs.sort()
        for f in sorted(files):
            p = os.path.join(d, f)
            yield p, os.path.relpath(p, base).replace(os.sep, "/")

def executable(rel):
    # The launcher and the runtime's crash-dump helper run; libraries and data do not need the bit.
    return rel in ("Zorvane", "createdump")

def docs():
    yield os.path.join(root, "LICENSE"), "LICENSE.txt"
    yield os.path.join(root, "THIRD-PARTY-NOTICES.md"), "THIRD-PARTY-NOTICES.md"

def write_zip(path, entries):
    tmp = path + ".tmp"
    with zipfile.ZipFile(tmp, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
        for src, arc, mode in entries:
            info = zipfile.ZipInfo(arc, time.localtime(stamp)[:6])
            info.create_system = 3  # Unix: the modes below are read back by unzip and the macOS Archive Utility
            info.external_attr = (stat.S_IFREG | mode) << 16
            info.compress_type = zipfile.ZIP_DEFLATED
            with open(src, "rb") as f:
                z.writestr(info, f.read())
    os.replace(tmp, path)

sizes = [16, 24, 32, 48, 64, 128, 256, 512]

# Linux: a folder with the launcher, the desktop entry, the icons and install.sh.
tar_path = os.path.join(out, name + "-linux-x64.tar.gz")
def tar_add(t, src, arc, mode):
    info = t.gettarinfo(src, arc)
    info.mode = mode
    info.uid = info.gid = 0
    info.uname = info.gname = ""
    info.mtime = int(stamp)
    with open(src, "rb") as f:
        t.addfile(info, f)
with tarfile.open(tar_path + ".tmp", "w:gz") as t:
    top = name + "-linux-x64/"
    for src, rel in walk(os.path.join(work, "linux-x64", "program")):
        tar_add(t, src, top + rel, 0o755 if executable(rel) else 0o644)
    tar_add(t, os.path.join(root, "tools/release/zorvane.desktop"), top + "zorvane.desktop", 0o644)
    tar_add(t, os.path.join(root, "tools/release/install.sh"), top + "install.sh", 0o755)
    for s in sizes:
        tar_add(t, os.path.join(icons, "zorvane-%d.png" % s), top + "icons/hicolor/%dx%d/apps/zorvane.png" % (s, s), 0o644)
    for src, arc in docs():
        tar_add(t, src, top + arc, 0o644)
os.replace(tar_path + ".tmp", tar_path)

# Windows: a folder with Zorvane.exe (icon and version resource are in the file itself).
top = name + "-win-x64/"
entries = [(src, top + rel, 0o644) for src, rel in walk(os.path.join(work, "win-x64", "program"))]
entries += [(src, top + arc, 0o644) for src, arc in docs()]
write_zip(os.path.join(out, name + "-win-x64.zip"), entries)

# macOS: Zorvane.app with the program in Contents/MacOS, the icon and notices in Contents/Resources.
plist = open(os.path.join(root, "tools/release/Info.plist")).read().replace("@VERSION@", numeric)
plist_path = os.path.join(work, "Info.plist")
open(plist_path, "w").write(plist)
for rid in ("osx-arm64", "osx-x64"):
    app = "Zorvane.app/Contents/"
    entries = [(plist_path, app + "Info.plist", 0o644)]
    for src, rel in walk(os.path.join(work, rid, "program")):
        entries.append((src, app + "MacOS/" + rel, 0o755 if executable(rel) else 0o644))
    entries.append((os.path.join(icons, "Zorvane.icns"), app + "Resources/Zorvane.icns", 0o644))
    entries += [(src, app + "Resources/" + arc, 0o644) for src, arc in docs()]
    write_zip(os.path.join(out, name + "-" + rid + ".zip"), entries)
PY
rm -rf "$work"
for f in "$out/Zorvane-$version-"*; do
  printf '%s  %s MB\n' "$(basename "$f")" "$(awk -v b="$(stat -c %s "$f")" 'BEGIN { printf "%.1f", b / 1048576 }')"
done
