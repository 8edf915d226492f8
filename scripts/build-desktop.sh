#!/usr/bin/env bash
# Builds the game's window program: ahead of time to native code (NativeAOT: a faster start and less memory)
# when the toolchain for it is installed (clang and zlib1g-dev, see install-deps.sh), else the ordinary JIT
# build, saying so in one line.
#   scripts/build-desktop.sh               build (quietly; errors are shown)
#   scripts/build-desktop.sh --print-exe   print the path of the program the last build made
#   scripts/build-desktop.sh --jit         the JIT build even where native code could be built
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
aot_dir=$root/artifacts/desktop-aot
jit_exe=$root/src/Ninefold.Desktop/bin/Release/net10.0/linux-x64/Ninefold.Desktop

have_aot_toolchain() {
    command -v clang >/dev/null 2>&1 || return 1
    [[ -e /usr/lib/x86_64-linux-gnu/libz.a || -e /usr/lib64/libz.a || -e /usr/lib/libz.a ]] || return 1
}

mode=build
jit=false
for a in "$@"; do
    case "$a" in
        --print-exe) mode=print ;;
        --jit) jit=true ;;
        *) echo "build-desktop: unknown option $a" >&2; exit 2 ;;
    esac
done

if [[ $mode == print ]]; then
    if [[ $jit == false && -f $aot_dir/.built && -x $aot_dir/Ninefold.Desktop ]]; then
        echo "$aot_dir/Ninefold.Desktop"
    else
        echo "$jit_exe"
    fi
    exit 0
fi

# The art as the window loads it (QOI, atlases pre-scaled), beside the program's content folder: a faster
# start. Without it the program decodes the PNG files itself, so a failure here is only reported.
bake() {
    "$1" --bake-art >/dev/null || echo "build-desktop: the art could not be baked; the program decodes the PNG files at start." >&2
}

if [[ $jit == false ]] && have_aot_toolchain; then
    rm -f "$aot_dir/.built"
    log=$(mktemp)
    if dotnet publish src/Ninefold.Desktop -c Release -nologo -v q -p:PublishAot=true -p:SelfContained=true \
        -o "$aot_dir" >"$log" 2>&1; then
        touch "$aot_dir/.built"
        rm -f "$log"
        bake "$aot_dir/Ninefold.Desktop"
        # The native build shares the project's output folder with the ordinary one (the tests and
        # `dotnet run` use that): build the ordinary one again over it.
        dotnet build src/Ninefold.Desktop -c Release -nologo -v q >/dev/null
        bake "$jit_exe"
        exit 0
    fi
    cat "$log" >&2
    rm -f "$log"
    echo "build-desktop: the native (AOT) build failed; using the JIT build." >&2
elif [[ $jit == false ]]; then
    rm -f "$aot_dir/.built"
    echo "build-desktop: no AOT toolchain (clang, zlib1g-dev): using the JIT build (slower start, more memory)." >&2
fi
log=$(mktemp)
if ! dotnet build src/Ninefold.Desktop -c Release -nologo -v q >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log"
    exit 1
fi
rm -f "$log"
bake "$jit_exe"
