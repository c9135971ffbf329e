#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need when they are missing: the native
# libraries raylib loads (OpenGL, X11, ALSA), a virtual display for window tests, xdotool to click
# in them, the fonts (DejaVu for Latin texts, WenQuanYi Micro Hei for Chinese and Korean), and
# PostgreSQL, whose programs the game server's tests run a private cluster with.
# Needs root (or sudo) only when something is missing.
set -euo pipefail

pkgs=(xvfb xauth xdotool libgl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2 fonts-dejavu-core fonts-wqy-microhei postgresql)
# One query for all of them: play.sh runs this at every start, and a dpkg call per package costs ~15 ms each.
installed=$'\n'$(dpkg-query -W -f='${Package} ${Status}\n' "${pkgs[@]}" 2>/dev/null || true)$'\n'
need=()
for pkg in "${pkgs[@]}"; do
  [[ $installed == *$'\n'"$pkg install ok installed"$'\n'* ]] || need+=("$pkg")
done
[ ${#need[@]} -eq 0 ] && exit 0

if ! command -v apt-get >/dev/null 2>&1; then
  echo "missing packages (${need[*]}) and no apt-get here: install them with your package manager" >&2
  exit 1
fi
sudo=""
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null 2>&1; then sudo="sudo"; else
    echo "missing packages (${need[*]}): run this script as root" >&2
    exit 1
  fi
fi
export DEBIAN_FRONTEND=noninteractive
$sudo apt-get update -qq
$sudo apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
