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
if [ "$use_xvfb" = "1" ]; then
  exec xvfb-run -a -s "-noreset -screen 0 1920x1080x24" dotnet "$app" "${args[@]}"
fi
exec dotnet "$app" "${args[@]}"
