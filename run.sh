#!/usr/bin/env bash
# Starts Balade with its built-in defaults; any option is passed on (try --help).
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run --project src/Balade -c Release -- "$@"
