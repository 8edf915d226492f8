#!/usr/bin/env bash
# Installs the system libraries Ninefold needs on Debian/Ubuntu, and only those that are missing.
#   scripts/install-deps.sh          what the game needs to open its window and play sound, and the toolchain
#                                    that compiles it to native code (clang, zlib1g-dev; optional: without
#                                    them scripts/build-desktop.sh makes the JIT build)
#   scripts/install-deps.sh --test   also what the tests need (Xvfb, xdotool, ImageMagick, PulseAudio, Python 3
#                                    for the level-design scripts)
set -euo pipefail

packages=(libgl1 libglx-mesa0 libgl1-mesa-dri libxcursor1 libxi6 libxinerama1 libxrandr2 libfontconfig1 libfreetype6 libasound2)
optional=(clang zlib1g-dev)
if [[ "${1:-}" == "--test" ]]; then
    packages+=(xvfb xauth xdotool imagemagick pulseaudio python3)
fi

missing_optional=()
for p in "${optional[@]}"; do
    dpkg -s "$p" >/dev/null 2>&1 || missing_optional+=("$p")
done

missing=()
for p in "${packages[@]}"; do
    # libasound2 was renamed libasound2t64 on newer releases; either will do.
    if [[ "$p" == libasound2 ]] && dpkg -s libasound2t64 >/dev/null 2>&1; then
        continue
    fi
    dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done

if ((${#missing[@]} == 0 && ${#missing_optional[@]} == 0)); then
    exit 0
fi

if ! command -v apt-get >/dev/null 2>&1; then
    if ((${#missing[@]} == 0)); then
        exit 0
    fi
    echo "install-deps: missing ${missing[*]}, and this is not a Debian/Ubuntu system; install them by hand." >&2
    exit 1
fi

sudo=()
if [[ $(id -u) -ne 0 ]]; then
    sudo=(sudo)
fi

echo "install-deps: installing ${missing[*]} ${missing_optional[*]}" >&2
export DEBIAN_FRONTEND=noninteractive
"${sudo[@]}" apt-get update -qq
if ((${#missing_optional[@]} > 0)) &&
    ! "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${missing_optional[@]}" >/dev/null; then
    echo "install-deps: could not install ${missing_optional[*]}; the game will be built for the JIT instead of native code." >&2
fi
if ((${#missing[@]} == 0)); then
    exit 0
fi
# On releases where libasound2 is a virtual package, fall back to the t64 name.
if ! "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null; then
    missing=("${missing[@]/#libasound2/libasound2t64}")
    "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi
