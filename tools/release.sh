#!/usr/bin/env bash
# Makes the release archives: one self-contained folder per platform, published from src/Desktop with the content
# beside the executable, packed as Purrline-<version>-<platform>.tar.gz (Linux, macOS: the executable bits kept) or
# .zip (Windows). Usage: tools/release.sh [output folder] [platform...]; by default release/ and all three platforms.
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(mkdir -p "${1:-release}" && cd "${1:-release}" && pwd)"
shift || true
platforms=("$@")
if [ ${#platforms[@]} -eq 0 ]; then platforms=(linux-x64 win-x64 osx-arm64); fi
version="$(sed -n 's/.*Version = "\([^"]*\)".*/\1/p' src/Game/GameInfo.cs | head -n 1)"
version="${version:-0.0.0}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

for rid in "${platforms[@]}"; do
  name="Purrline-$version-$rid"
  echo "== $name"
  # A build folder of its own, so the repository's own build output is left as it is.
  dotnet publish src/Desktop -c Release -r "$rid" -o "$work/$name" --artifacts-path "$work/artifacts" -nologo -v quiet
  case "$rid" in
    win-*)
      rm -f "$out/$name.zip"
      (cd "$work" && zip -qr "$out/$name.zip" "$name")
      echo "   $out/$name.zip" ;;
    *)
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      echo "   $out/$name.tar.gz" ;;
  esac
done
