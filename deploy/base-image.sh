#!/usr/bin/env bash
# Makes the containers' base image from Debian's own archive (no image registry needed): a minimal bookworm
# with the two libraries the .NET runtime loads (OpenSSL and ICU), imported into the local daemon.
#
# Usage (as root, with debootstrap installed): deploy/base-image.sh [IMAGE] (default street-panic-base:bookworm)
# Environment: DEBIAN_MIRROR (default http://deb.debian.org/debian), BASE_IMAGE_CACHE (a tarball kept between
# runs: imported again without a new debootstrap when it exists), DOCKER (the docker command, default docker).
set -euo pipefail
image=${1:-street-panic-base:bookworm}
mirror=${DEBIAN_MIRROR:-http://deb.debian.org/debian}
cache=${BASE_IMAGE_CACHE:-}
docker=${DOCKER:-docker}

if [ -n "$cache" ] && [ -s "$cache" ]; then
  echo "base-image: importing $cache as $image"
  $docker import - "$image" < "$cache" >/dev/null
  exit 0
fi
[ "$(id -u)" = 0 ] || { echo "base-image: needs root (debootstrap and chroot)" >&2; exit 1; }
command -v debootstrap >/dev/null || { echo "base-image: needs debootstrap (apt-get install debootstrap)" >&2; exit 1; }

root=$(mktemp -d /tmp/street-panic-base.XXXXXX)
trap 'rm -rf "$root"' EXIT
echo "base-image: debootstrap bookworm into $root"
debootstrap --variant=minbase bookworm "$root" "$mirror" >/dev/null
chroot "$root" /usr/bin/env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends libssl3 libicu72 >/dev/null
chroot "$root" apt-get clean
rm -rf "$root"/var/lib/apt/lists/* "$root"/var/cache/apt/*.bin
tarball=${cache:-$root.tar}
tar -C "$root" -c . > "$tarball"
$docker import - "$image" < "$tarball" >/dev/null
[ -n "$cache" ] || rm -f "$tarball"
echo "base-image: $image ready"
