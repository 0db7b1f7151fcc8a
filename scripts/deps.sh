# Debian packages the app and the tests need, and the check that installs them.
# Sourced by run.sh and test.sh.

# Native libraries behind OpenCV (gtk), raylib (GL, X11, sound), the fonts the UI draws with,
# OpenCV's face detector data for the face-tracking camera, ffmpeg (sound tracks of videos, and the
# demo videos' sound) and espeak-ng (the Spanish voice of the demo stories and the demo audio guide),
# chromium (the in-app web view's browser engine) and xclip (shared captures onto the clipboard).
ZENTROVA_RUN_PACKAGES=(libgtk-3-0 libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2 fontconfig fonts-dejavu-core opencv-data ffmpeg espeak-ng chromium xclip)
# What the headless test run needs on top: a virtual X server for the window smoke test, and PostgreSQL,
# whose server tests start a throwaway cluster of their own (initdb in a temporary folder).
ZENTROVA_TEST_PACKAGES=(xvfb xauth postgresql)

# zentrova_ensure_packages PKG... : installs what is missing when root, else names the command and fails.
zentrova_ensure_packages() {
  local missing=()
  local p
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" -eq 0 ]; then
    echo "Installing Debian packages: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null || { echo "apt-get update failed" >&2; return 1; }
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null || { echo "apt-get install failed: ${missing[*]}" >&2; return 1; }
  else
    echo "Zentrova needs these Debian packages. Install them with:" >&2
    echo "  sudo apt-get install ${missing[*]}" >&2
    return 1
  fi
}

zentrova_check_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is needed (dotnet on PATH)." >&2
    return 1
  fi
}
