#!/usr/bin/env bash
# Builds content/db/records.db from tools/records-db.sql (needs the sqlite3 command line tool).
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
target="$ROOT/content/db/records.db"
rm -f "$target"
sqlite3 "$target" < "$ROOT/tools/records-db.sql"
echo "wrote $target"
