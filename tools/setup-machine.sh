#!/usr/bin/env bash
# Installs what the game and its tests need on a fresh Debian machine: a virtual display for the window tests, the
# fonts the game draws its text with, and the GL and X libraries the window library loads. Only root can install;
# anyone else is told what is missing.
set -u

need_pkgs=()
have_cmd() { command -v "$1" >/dev/null 2>&1; }
have_pkg() { dpkg -s "$1" >/dev/null 2>&1; }

want_pkg() {
  local pkg=$1
  if have_cmd dpkg && ! have_pkg "$pkg"; then need_pkgs+=("$pkg"); fi
}

want_pkg xvfb
want_pkg xauth
want_pkg fonts-dejavu-core
want_pkg fonts-droid-fallback
want_pkg libgl1
want_pkg libgl1-mesa-dri
want_pkg libglx-mesa0
want_pkg libx11-6
want_pkg libxrandr2
want_pkg libxi6
want_pkg libxcursor1
want_pkg libxinerama1

if [ ${#need_pkgs[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ] && have_cmd apt-get; then
    echo "setup: installing ${need_pkgs[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null 2>&1 || true
    apt-get install -y -qq --no-install-recommends "${need_pkgs[@]}" >/dev/null 2>&1 \
      || echo "setup: could not install ${need_pkgs[*]}; window tests may be skipped"
  else
    echo "setup: missing packages (install them as root): ${need_pkgs[*]}"
  fi
fi

if ! have_cmd dotnet; then
  echo "setup: the .NET 10 SDK (dotnet) is not installed; install it first" >&2
  exit 1
fi
exit 0
