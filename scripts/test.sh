#!/usr/bin/env bash
# Sets up the machine and runs every test project of the solution.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet test UltrasoundTrainer.slnx -c Release --no-build -nologo
