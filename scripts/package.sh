#!/usr/bin/env bash
# Builds the release: a self-contained, ReadyToRun linux-x64 folder and its tarball,
# dist/crawlsim-VERSION-linux-x64.tar.gz. The folder runs without .NET installed.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
[ -n "$version" ] || { echo "package.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
name="crawlsim-$version-linux-x64"
out="dist/$name"
rm -rf "$out" "dist/$name.tar.gz"
mkdir -p "$out"

dotnet publish src/Desktop -c Release -r linux-x64 --self-contained true \
  -p:PublishReadyToRun=true -p:DebugType=none -p:GenerateDocumentationFile=false \
  -o "$out" --nologo -v quiet
mv "$out/Crawlsim.Desktop" "$out/crawlsim"
chmod +x "$out/crawlsim"

cp -r content "$out/content"
mkdir -p "$out/licences"
cp packaging/THIRD-PARTY.txt packaging/zlib.txt "$out/licences/"
dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
[ -f "$dotnet_root/LICENSE.txt" ] && cp "$dotnet_root/LICENSE.txt" "$out/licences/dotnet-LICENSE.txt"
[ -f "$dotnet_root/ThirdPartyNotices.txt" ] && cp "$dotnet_root/ThirdPartyNotices.txt" "$out/licences/dotnet-ThirdPartyNotices.txt"
cp content/fonts/LICENSE-DejaVu.txt "$out/licences/"
cp packaging/crawlsim.desktop "$out/"
sed "s/VERSION/$version/" packaging/INSTALL.txt > "$out/INSTALL.txt"
# The icon is painted by the game itself, so the package needs nothing drawn by hand.
"$out/crawlsim" --write-icon "$out/crawlsim.png"

tar -C dist -czf "dist/$name.tar.gz" "$name"
echo "dist/$name.tar.gz"
