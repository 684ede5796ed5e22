#!/usr/bin/env bash
# Sets up the machine and starts the trainer. Arguments go to the trainer (see --help).
# With --xvfb (or TRAINER_XVFB=1) the trainer runs on a virtual X screen, for machines without a display.
set -euo pipefail
cd "$(dirname "$0")/.."
use_xvfb="${TRAINER_XVFB:-0}"
args=()
for a in "$@"; do
  if [ "$a" = "--xvfb" ]; then use_xvfb=1; else args+=("$a"); fi
done
bash scripts/setup.sh
app=src/Trainer.Desktop/bin/Release/net10.0/Trainer.Desktop.dll
# The trainer as it ships: published for this machine's runtime with its assemblies compiled ahead of time
# (ReadyToRun.props), so the first frames after a case loads do not wait for the JIT. Should publishing fail, the
# plain build that set-up made starts instead.
rid=$(dotnet --info | awk '$1 == "RID:" { print $2; exit }')
published="src/Trainer.Desktop/bin/Release/net10.0/$rid/ready-to-run"
if [ -n "$rid" ] && dotnet publish src/Trainer.Desktop/Trainer.Desktop.csproj -c Release -r "$rid" -o "$published" -nologo -v quiet; then
  app="$published/Trainer.Desktop.dll"
else
  echo "run: the ahead-of-time publish failed; starting the plain build" >&2
fi
if [ "$use_xvfb" = "1" ]; then
  exec xvfb-run -a -s "-noreset -screen 0 1920x1080x24" dotnet "$app" "${args[@]}"
fi
exec dotnet "$app" "${args[@]}"
