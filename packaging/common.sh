# Shared by the packaging scripts (sourced from the repository's root): the version, its release date and
# the output folder.
fail() { echo "packaging: $*" >&2; exit 1; }

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
[ -n "$version" ] || fail "no <Version> in Directory.Build.props"
release_date=$(sed -n "s/^## $version (\([0-9]\{4\}-[0-9]\{2\}-[0-9]\{2\}\)).*/\1/p" CHANGELOG.md)
[ -n "$release_date" ] || fail "CHANGELOG.md has no section '## $version (YYYY-MM-DD)' for this version"
out=${MERGOLIN_PACKAGES_DIR:-out/packages}
mkdir -p "$out"

# The same files and times from the same sources (tar and ar members, gzip headers).
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(date -u -d "$release_date" +%s)}

# Every file of an archive dated the release, so the same sources give the same archive.
zip_folder() {   # FOLDER ZIP ENTRY
  find "$1/$3" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
  rm -f "$2"
  (cd "$1" && find "$3" | LC_ALL=C sort | zip -qXy -@ "$2")
}

# Fails unless the archive holds every entry named.
has() {   # ZIP ENTRY...
  local listing; listing=$(unzip -Z1 "$1")
  shift
  for entry in "$@"; do grep -qxF "$entry" <<<"$listing" || fail "$entry is missing from the archive"; done
}
