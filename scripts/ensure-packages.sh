# Sourced by the run and test commands: installs the Debian packages the client needs when missing
# (a virtual display for the window tests and xdotool to press keys in them, Mesa for OpenGL,
# Latin and Chinese fonts, a C compiler for the Lua binding's native trampoline, and a sound server
# with its recorder and sox for the test that records what the player plays).
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# xwd captures the player's window for the window tests' screenshots.
command -v xwd >/dev/null 2>&1 || need+=(x11-apps)
[ -f /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ] || need+=(fonts-droid-fallback)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri libglx-mesa0)
# A C compiler for the Lua binding's native trampoline (without one the binding falls back to a slower one).
command -v cc >/dev/null 2>&1 || need+=(gcc libc6-dev)
command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
command -v parec >/dev/null 2>&1 || need+=(pulseaudio-utils)
command -v sox >/dev/null 2>&1 || need+=(sox)
if [ ${#need[@]} -gt 0 ]; then
  sudo_cmd=""
  [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  echo "installing: ${need[*]}"
  $sudo_cmd apt-get update -qq && $sudo_cmd env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
