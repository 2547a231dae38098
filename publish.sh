#!/usr/bin/env bash
# Writes a self-contained release of the game for one platform to artifacts/RID/: the executable
# Dropwise (Dropwise.exe on Windows), compiled natively for the platform the script runs on and
# with the .NET runtime for another, raylib's native library, the content, the shaders and the
# font beside it. Runs where the .NET 10 SDK is; the player needs no SDK.
set -euo pipefail
cd "$(dirname "$0")"

usage() {
    echo "usage: ./publish.sh RID   (RID: linux-x64, win-x64 or osx-arm64)" >&2
    exit 2
}

[ "$#" -eq 1 ] || usage
rid="$1"
case "$rid" in
    linux-x64 | win-x64 | osx-arm64) ;;
    *) echo "publish.sh: '$rid' is not a platform this script publishes for." >&2; usage ;;
esac

out="artifacts/$rid"
rm -rf "$out"

# The platform this script runs on: its own release is compiled natively.
case "$(uname -s)-$(uname -m)" in
    Linux-x86_64) here=linux-x64 ;;
    Darwin-arm64) here=osx-arm64 ;;
    MINGW* | MSYS* | CYGWIN*) here=win-x64 ;;
    *) here="" ;;
esac

if [ "$rid" = "$here" ]; then
    # One native executable beside raylib's library: nothing is compiled or loaded by type at run
    # time. The reflection the game uses (components' fields and updates) is declared in its code.
    dotnet publish src/Dropwise.Desktop/Dropwise.Desktop.csproj \
        --configuration Release \
        --runtime "$rid" \
        --output "$out" \
        -p:PublishAot=true \
        -p:DebugType=none \
        -p:CopyOutputSymbolsToPublishDirectory=false \
        -p:GenerateDocumentationFile=false
else
    # Native code is compiled on the platform it runs on, so another platform's release carries
    # the runtime instead. Trimming stays partial: the framework is trimmed, while the game,
    # raylib's bindings and the libraries that read the command line stay whole, so what they
    # reach by reflection is there; the analysis warnings about those whole assemblies are
    # therefore not errors here.
    dotnet publish src/Dropwise.Desktop/Dropwise.Desktop.csproj \
        --configuration Release \
        --runtime "$rid" \
        --self-contained true \
        --output "$out" \
        -p:PublishAot=false \
        -p:PublishTrimmed=true \
        -p:TrimMode=partial \
        -p:EnableTrimAnalyzer=false \
        -p:SuppressTrimAnalysisWarnings=true \
        -p:DebugType=none \
        -p:GenerateDocumentationFile=false
fi

exe="$out/Dropwise"
[ "$rid" = "win-x64" ] && exe="$out/Dropwise.exe"
for needed in "$exe" "$out/content" "$out/Shaders" "$out/assets/fonts"; do
    if [ ! -e "$needed" ]; then
        echo "publish.sh: the release lacks $needed" >&2
        exit 1
    fi
done
echo "publish.sh: $out is ready ($(du -sh "$out" | cut -f1)); start it with $exe"
