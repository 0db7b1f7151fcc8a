#!/usr/bin/env bash
# Builds Zentrova once and starts the desktop app. Options are passed through (see --help).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
zentrova_check_dotnet
zentrova_ensure_packages "${ZENTROVA_RUN_PACKAGES[@]}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
out=artifacts/app
stamp=$out/.built
# Rebuild only when a source file is newer than the last build.
if [ ! -f "$stamp" ] || [ -n "$(find src Directory.Build.props -newer "$stamp" \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.json' -o -name '*.glsl' -o -name '*.fs' -o -name '*.vs' \) -print -quit)" ]; then
  echo "Building Zentrova..."
  # The build log stays inside the repository's ignored artifacts/, not in a shared temporary folder.
  mkdir -p "$out"
  dotnet build src/Zentrova.Desktop/Zentrova.Desktop.csproj -c Release -o "$out" -v quiet -nologo >"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }
  touch "$stamp"
fi
exec dotnet "$out/zentrova.dll" "$@"
