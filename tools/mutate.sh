#!/usr/bin/env bash
# Mutation testing of the game's rule files: changes one operator or statement at a time in the
# board, tray, catalogue, line, combo and score code, runs the tests that cover it, and reports
# which changes no test noticed. A tool for us, not part of CI; it sets no threshold.
#
#   tools/mutate.sh                 every rule file
#   tools/mutate.sh Lines Tray      only the files whose names contain these words
#
# The report (HTML and a text summary) lands in StrykerOutput/ under tests/Octile.Tests. The
# window tests are left out (they start real windows and take seconds each), and so are the soak
# and the bot's runs, which play hundreds of games and cover every line: each mutant would run them.
# MUTATE_CONCURRENCY sets how many test runs go at once (half the cores by default).
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet tool restore >/dev/null

rules=(
  "src/Octile.Game/Engine/BlockManager*.cs"
  "src/Octile.Game/Engine/ComboEngine.cs"
  "src/Octile.Game/Engine/ScoreManager*.cs"
  "src/Octile.Game/Utils/Randomization/*.cs"
)
mutate=()
for pattern in "${rules[@]}"; do
  for f in $pattern; do
    [ -f "$f" ] || continue
    if [ "$#" -gt 0 ]; then
      keep=0
      for word in "$@"; do case "$f" in *"$word"*) keep=1 ;; esac; done
      [ "$keep" -eq 1 ] || continue
    fi
    mutate+=(--mutate "**/${f#src/Octile.Game/}")
  done
done
if [ "${#mutate[@]}" -eq 0 ]; then echo "mutate: no rule file matches: $*" >&2; exit 1; fi

cd tests/Octile.Tests
# Every mutant of the project is compiled in, the art's pixel loops too, so recording per-test
# coverage makes the first pass crawl (over 20 minutes, single-threaded, without an end in sight);
# without coverage each mutant of the rule files runs the whole selection of tests instead.
exec dotnet stryker \
  --config-file ../../tools/stryker-config.json \
  --project Octile.Game.csproj \
  --skip-version-check \
  --concurrency "${MUTATE_CONCURRENCY:-$(( $(nproc) / 2 > 1 ? $(nproc) / 2 : 1 ))}" \
  --test-case-filter 'FullyQualifiedName!~Octile.Tests.Desktop&FullyQualifiedName!~Octile.Tests.Soak&FullyQualifiedName!~Octile.Tests.Bot' \
  --reporter html --reporter cleartext --reporter progress \
  "${mutate[@]}"
