#!/usr/bin/env bash
# The screen tour: walks every screen of the real window in Korean, English and Japanese (each
# walk of scripts/tour/*.txt, the tour and the tutorial, in each language) and
# saves OUTDIR/<language>-<screen>.png, with the text dumps the legibility check reads in
# OUTDIR/texts/. Usage: bash scripts/tour.sh OUTDIR [LANGUAGE...]   (under Xvfb when there is no
# display: xvfb-run -a -s "-screen 0 1280x1024x24" bash scripts/tour.sh OUTDIR)
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:?usage: bash scripts/tour.sh OUTDIR [ko en ja]}"
shift
languages=("$@")
[ ${#languages[@]} -gt 0 ] || languages=(ko en ja)
mkdir -p "$out/texts"
out="$(cd "$out" && pwd)"
dotnet build "$here/src/Quorbel.Desktop" -c Release -v quiet -nologo >/dev/null
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
pids=()
walks=()
for lang in "${languages[@]}"; do
  for template in "$here"/scripts/tour/*.txt; do
    walk="$lang-$(basename "$template" .txt)"
    sed -e "s|@LANG@|$lang|g" -e "s|^@shot \(.*\)$|dump-texts $out/texts/$lang-\1.json|" "$template" > "$work/$walk.txt"
    # Each walk plays a fresh player on its own data folder, all at once.
    dotnet run --project "$here/src/Quorbel.Desktop" -c Release --no-build -- \
      --data "$work/data-$walk" --mute --script "$work/$walk.txt" > "$work/$walk.log" 2>&1 &
    pids+=($!)
    walks+=("$walk")
  done
done
failed=0
for i in "${!pids[@]}"; do
  if ! wait "${pids[$i]}"; then
    failed=1
    echo "tour ${walks[$i]} failed:" >&2
    grep -v '^\s*at \|DataProtection\|XML encryptor' "$work/${walks[$i]}.log" | tail -5 >&2
  fi
done
for f in "$out"/texts/*.frame.png; do
  [ -e "$f" ] && cp "$f" "$out/$(basename "$f" .frame.png).png"
done
echo "tour: $(ls "$out"/*.png 2>/dev/null | wc -l) screens in $out"
exit $failed
