#!/usr/bin/env bash
# Starts Balade with its built-in defaults; any option is passed on (try --help).
# It starts the published app in src/Balade/bin/publish, and publishes it first only when that is missing or
# when a file the app is built from (src/, content/, the build settings) is newer than the last publish's stamp.
set -euo pipefail
cd "$(dirname "$0")"
out=src/Balade/bin/publish
stamp=$out/.published

stale() {
  [ -f "$stamp" ] && [ -f "$out/Balade.dll" ] || return 0
  [ -n "$(find src content Directory.Build.props .editorconfig Balade.slnx \
    \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)" ]
}

if stale; then
  echo "run.sh: publishing Balade (a source changed since the last publish)…" >&2
  # The stamp is taken before publishing: a file saved while it runs is newer, and the next start publishes again.
  mkdir -p "$out"
  next=$(mktemp "$out/.published.XXXXXX")
  trap 'rm -f "$next"' EXIT
  dotnet publish src/Balade -c Release --use-current-runtime --self-contained false -o "$out" -nologo -v quiet >&2
  mv -f "$next" "$stamp"
  trap - EXIT
fi
exec dotnet "$out/Balade.dll" "$@"
