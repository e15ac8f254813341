#!/usr/bin/env bash
# Makes the downloadable builds: the game for Linux, Windows and macOS (Apple silicon) and the server for Linux, each
# self-contained (no .NET needed where it runs), each in a folder and an archive named with the version.
#
#   tools/publish.sh [OUTPUT_FOLDER]      (default: publish/ in the repository)
#
# The version is the projects' own (Directory.Build.props); VERSION=1.2.3 tools/publish.sh overrides it.
set -euo pipefail
cd "$(dirname "$0")/.."

out="$(realpath -m "${1:-publish}")"
version="${VERSION:-$(dotnet msbuild src/Desktop/Desktop.csproj -getProperty:Version)}"
# The intermediate files go beside the output, so that a publish never touches the working tree's own bin and obj.
work="$out/.work"
mkdir -p "$out"

publish() {
  local project="$1" rid="$2" name="$3"
  local folder="$out/$name-$version-$rid"
  echo "Publishing $folder"
  rm -rf "$folder"
  dotnet publish "$project" -c Release -r "$rid" --self-contained true \
    --artifacts-path "$work" -o "$folder" \
    -p:Version="$version" -p:DebugType=None -p:DebugSymbols=false --nologo -v quiet
  if [ "${rid%%-*}" = win ]; then
    rm -f "$out/$name-$version-$rid.zip"
    if command -v zip > /dev/null; then
      (cd "$out" && zip -qr "$name-$version-$rid.zip" "$name-$version-$rid")
    else
      (cd "$out" && python3 -m zipfile -c "$name-$version-$rid.zip" "$name-$version-$rid")
    fi
  else
    tar -C "$out" -czf "$out/$name-$version-$rid.tar.gz" "$name-$version-$rid"
  fi
}

for rid in linux-x64 win-x64 osx-arm64; do
  publish src/Desktop/Desktop.csproj "$rid" ninefold
done
publish src/Server/Server.csproj linux-x64 ninefold-server

rm -rf "$work"
echo "Builds of version $version in $out:"
ls -1 "$out"
