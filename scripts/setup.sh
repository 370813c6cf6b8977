#!/usr/bin/env bash
# Installs what the shell needs from Debian's packages when run as root; otherwise says what is
# missing. Sourced by ./run and ./test.

shell_missing_packages() {
  # The Noto fonts give native text and the page the glyphs the shipped font lacks (CJK, Arabic
  # and other scripts, colour emoji), so names in those scripts never draw as boxes.
  # xdotool, XTEST, setxkbmap and xclip drive and read the window as a person would in the window tests.
  local wanted=(chromium xvfb xauth libgl1-mesa-dri libglx-mesa0 fonts-dejavu-core dbus-daemon
    fonts-noto-core fonts-noto-cjk fonts-noto-color-emoji xdotool xclip libxtst6 x11-xkb-utils)
  local missing=()
  for p in "${wanted[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  echo "${missing[@]:-}"
}

shell_setup() {
  local missing
  missing=$(shell_missing_packages)
  if [ -n "$missing" ]; then
    if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null; then
      echo "setup: installing $missing"
      export DEBIAN_FRONTEND=noninteractive
      apt-get update -qq >/dev/null
      # shellcheck disable=SC2086
      apt-get install -y -qq --no-install-recommends $missing >/dev/null
    else
      echo "setup: please install these Debian packages first: $missing" >&2
      echo "       sudo apt-get install $missing" >&2
      return 1
    fi
  fi
  if ! command -v dotnet >/dev/null; then
    echo "setup: the .NET 10 SDK (dotnet) is needed; see https://learn.microsoft.com/dotnet/core/install/linux" >&2
    return 1
  fi
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}

# What ./package needs beyond the SDK: dpkg-deb (from Debian's dpkg).
shell_packaging_setup() {
  if ! command -v dpkg-deb >/dev/null; then
    if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null; then
      echo "setup: installing dpkg"
      DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends dpkg >/dev/null
    else
      echo "setup: dpkg-deb is needed to build the package: sudo apt-get install dpkg" >&2
      return 1
    fi
  fi
  if ! command -v dotnet >/dev/null; then
    echo "setup: the .NET 10 SDK (dotnet) is needed; see https://learn.microsoft.com/dotnet/core/install/linux" >&2
    return 1
  fi
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}
