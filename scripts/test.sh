#!/usr/bin/env bash
# Runs every test. The window tests need a virtual X screen: when xvfb-run or the GL and X libraries
# the window loads are missing, they are installed first (root or sudo), so this passes on a fresh
# Debian machine that has only .NET. The online tests then run a second time against a throwaway
# PostgreSQL server (scripts/postgres.sh); KESTRUNE_REQUIRE_POSTGRES=1 (set by CI) makes a server
# that cannot be started a failure instead of a skip.
set -euo pipefail
cd "$(dirname "$0")/.."

needed=(xvfb xauth libgl1-mesa-dri libx11-6 libxrandr2 libxcursor1 libxi6 libxinerama1)
missing=()
if command -v dpkg-query >/dev/null 2>&1; then
  for p in "${needed[@]}"; do
    # a removed package can leave its configuration behind: only "installed" counts
    case "$(dpkg-query -W -f='${Status}' "$p" 2>/dev/null)" in
      *" installed") ;;
      *) missing+=("$p") ;;
    esac
  done
elif ! command -v xvfb-run >/dev/null 2>&1; then
  missing+=(xvfb)
fi

if [ "${#missing[@]}" -gt 0 ]; then
  if ! command -v apt-get >/dev/null 2>&1; then
    echo "missing (${missing[*]}) and no apt-get here: install Xvfb and xauth, or run the tests with a display" >&2
    exit 1
  fi
  sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1; then
      sudo="sudo"
    else
      echo "missing packages (${missing[*]}) and this user cannot install them (not root, no sudo)" >&2
      exit 1
    fi
  fi
  echo "installing ${missing[*]} for the window tests" >&2
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq
  $sudo apt-get install -y -qq --no-install-recommends "${needed[@]}" >/dev/null
fi

pg_dir="$(mktemp -d -u "${TMPDIR:-/tmp}/kestrune-pg.XXXXXX")"
trap 'bash scripts/postgres.sh stop "$pg_dir"' EXIT
if conn="$(bash scripts/postgres.sh start "$pg_dir")"; then
  export KESTRUNE_TEST_POSTGRES="$conn"
elif [ "${KESTRUNE_REQUIRE_POSTGRES:-0}" = "1" ]; then
  echo "PostgreSQL could not be started, and this run requires it" >&2
  exit 1
else
  echo "PostgreSQL could not be started here: the online tests run on SQLite only" >&2
fi

dotnet test Kestrune.sln "$@"
if [ -n "${KESTRUNE_TEST_POSTGRES:-}" ]; then
  echo "online tests again, on PostgreSQL" >&2
  KESTRUNE_TEST_ENGINE=postgres dotnet test tests/Kestrune.Online.Tests "$@"
fi
