#!/usr/bin/env bash
# Starts Balade with its built-in defaults; any option is passed on (try --help).
# It starts the published app in src/Balade/bin/publish, and publishes it first only when that is missing or
# when a file the app is built from (src/, content/, the build settings) is newer than the last publish's stamp.
# The publish compiles the app to native code (about a minute); that needs a C linker (gcc or clang), which
# run.sh installs when it runs as root. Without one, it publishes the app for the .NET runtime instead.
set -euo pipefail
cd "$(dirname "$0")"
out=src/Balade/bin/publish
stamp=$out/.published

stale() {
  [ -f "$stamp" ] && [ -x "$out/Balade" ] || return 0
  [ -n "$(find src content Directory.Build.props .editorconfig Balade.slnx \
    \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)" ]
}

linker() {
  command -v cc >/dev/null 2>&1 || command -v gcc >/dev/null 2>&1 || command -v clang >/dev/null 2>&1
}

if stale; then
  echo "run.sh: publishing Balade (a source changed since the last publish)…" >&2
  if ! linker && [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq gcc zlib1g-dev >/dev/null || true
  fi
  native=(-p:PublishAot=true)
  if ! linker; then
    echo "run.sh: no C linker (install gcc or clang for the faster native build); publishing for the .NET runtime" >&2
    native=(-p:PublishAot=false --self-contained false)
  fi
  # The stamp is taken before publishing: a file saved while it runs is newer, and the next start publishes again.
  mkdir -p "$out"
  next=$(mktemp "$out/.published.XXXXXX")
  trap 'rm -f "$next"' EXIT
  # A folder left by the other kind of publish would keep its files beside the new ones.
  find "$out" -mindepth 1 -maxdepth 1 ! -name '.published*' -exec rm -rf {} +
  dotnet publish src/Balade -c Release --use-current-runtime "${native[@]}" -o "$out" -nologo -v quiet >&2
  mv -f "$next" "$stamp"
  trap - EXIT
fi
exec "$out/Balade" "$@"
