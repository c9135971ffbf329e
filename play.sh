#!/usr/bin/env bash
# Runs the game (installing the native libraries it needs first); options pass through, see --help.
# The game runs from a ReadyToRun build in build/play (compiled ahead, so it starts without waiting
# for the JIT), published again only when a source file changed since the last build.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/install-deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

case "$(uname -m)" in
  x86_64|amd64) rid=linux-x64 ;;
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid="" ;;
esac
out=build/play
# Everything the build reads: the sources and project files of the executable and what it references.
sources_hash() {
  find Directory.Build.props src/Desktop src/Crawlsim src/Engine \
    \( -name bin -o -name obj \) -prune -o -type f -print0 \
    | LC_ALL=C sort -z | xargs -0 sha256sum | sha256sum | cut -d' ' -f1
}
hash=$(sources_hash)
if [ -n "$rid" ] && { [ ! -x "$out/Crawlsim.Desktop" ] || [ "$(cat "$out/.sources" 2>/dev/null)" != "$hash" ]; }; then
  echo "play.sh: building the game (ReadyToRun, $rid) ..." >&2
  rm -f "$out/.sources"
  dotnet publish src/Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$out" -v quiet -nologo >&2
  echo "$hash" > "$out/.sources"
fi
if [ -x "$out/Crawlsim.Desktop" ] && [ "$(cat "$out/.sources" 2>/dev/null)" = "$hash" ]; then
  exec "$out/Crawlsim.Desktop" "$@"
fi
# No ahead-of-time build for this machine: the ordinary one.
exec dotnet run -c Release --project src/Desktop -- "$@"
