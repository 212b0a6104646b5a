#!/usr/bin/env bash
# Builds the player packages: a self-contained, single-file game for each runtime, with its content folder
# beside it, zipped or tarred for handing out.
#
#   packaging/publish.sh                      # linux-x64, win-x64 and osx-arm64
#   packaging/publish.sh linux-x64            # one runtime
#   OUT=dist packaging/publish.sh linux-x64   # another output folder (default: artifacts/packages)
#
# Each runtime gets OUT/korvalin-VERSION-RID/ (the executable, assets/, README.md, LICENSE-style notes) and an
# archive next to it. Linux packages also carry korvalin.desktop and the icon, with install-desktop-entry.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

out=${OUT:-artifacts/packages}
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
version=${version:-1.0.0}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64|osx-x64) ;;  # the runtimes the window library ships for
    *) echo "unknown runtime '$rid' (linux-x64, win-x64, osx-arm64 or osx-x64)" >&2; exit 2 ;;
  esac
  dir="$out/korvalin-$version-$rid"
  echo "== publishing $rid to $dir"
  rm -rf "$dir"
  # Native libraries (the window and sound library) go inside the one file and are unpacked on first start;
  # the content folder stays beside the executable, where the game looks for it.
  dotnet publish src/Korvalin.Desktop/Korvalin.Desktop.csproj -c Release -r "$rid" --self-contained true -p:KorvalinWindowed=true \
    -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true -p:EnableCompressionInSingleFile=true \
    -p:DebugType=none -p:GenerateDocumentationFile=false -o "$dir"
  cp README.md "$dir/README.md"
  case "$rid" in
    linux-*)
      cp packaging/linux/korvalin.desktop packaging/linux/korvalin.png packaging/linux/install-desktop-entry.sh "$dir/"
      chmod +x "$dir/Korvalin" "$dir/install-desktop-entry.sh"
      tar -C "$out" -czf "$out/korvalin-$version-$rid.tar.gz" "korvalin-$version-$rid"
      ;;
    osx-*)
      chmod +x "$dir/Korvalin"
      tar -C "$out" -czf "$out/korvalin-$version-$rid.tar.gz" "korvalin-$version-$rid"
      ;;
    win-*)
      if command -v zip >/dev/null; then
        (cd "$out" && rm -f "korvalin-$version-$rid.zip" && zip -qr "korvalin-$version-$rid.zip" "korvalin-$version-$rid")
      else
        tar -C "$out" -czf "$out/korvalin-$version-$rid.tar.gz" "korvalin-$version-$rid"
      fi
      ;;
  esac
  echo "== $rid: $(du -sh "$dir" | cut -f1) in $dir"
done
