#!/usr/bin/env bash
# Installs what the trainer and its tests need on a fresh Debian machine, restores and builds the solution,
# and (re)builds the generated patient content when it is missing or stale.
set -euo pipefail
cd "$(dirname "$0")/.."

apt_packages=(xvfb xauth xdotool libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxcursor1 libxrandr2
  libxinerama1 libxi6 libxext6 libxrender1 libxxf86vm1 fonts-dejavu-core fonts-noto-core assimp-testmodels ffmpeg)
missing=()
for p in "${apt_packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
  elif command -v sudo >/dev/null 2>&1; then
    sudo apt-get update -qq
    sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
  else
    echo "setup: please install these Debian packages: ${missing[*]}" >&2
  fi
fi

dotnet build UltrasoundTrainer.slnx -c Release -nologo -v quiet

# Generated patients (meshes, label volumes, case descriptors, game pictures): rebuilt when missing or when the
# builder's sources, the case and sonogram code it uses, the catalogue, the authored questions (checked against the
# built label volumes) or the human base mesh changed since.
generated=content/generated
stamp="$generated/.build-inputs"
inputs=$( { find tools/AnatomyBuilder src/Trainer/case src/Trainer/simulation -name '*.cs' -not -path '*/bin/*' -not -path '*/obj/*' \
    | LC_ALL=C sort | xargs sha256sum
  sha256sum content/catalogue.json content/anatomy-references.json
  find content/questions src/Trainer/games/questions -type f | LC_ALL=C sort | xargs -r sha256sum
  if [ -f /usr/share/assimp/models/Collada/human.zae ]; then sha256sum /usr/share/assimp/models/Collada/human.zae; fi; } | sha256sum | cut -d' ' -f1)
if [ ! -f "$stamp" ] || [ "$(cat "$stamp")" != "$inputs" ]; then
  echo "setup: building the virtual patients into $generated"
  rm -rf "$generated"
  dotnet tools/AnatomyBuilder/bin/Release/net10.0/AnatomyBuilder.dll --out "$generated"
  echo "$inputs" > "$stamp"
fi

# The content server's folder (generated/server): the volumes of the catalogue's downloadable cases, the pathology
# bundles and each kind's manifest with MD5 digests. Plain static files: the embedded server or any web server serves them.
dotnet tools/AnatomyBuilder/bin/Release/net10.0/AnatomyBuilder.dll --content-server "$generated" content/catalogue.json

# The "How to scan" video and the tutorial modules' video steps, each encoded from the frames the builder rendered
# (a few seconds); without ffmpeg the trainer's video screen and steps say the video is missing.
encode_video() {
  local frames="$1" video="$2"
  if [ -d "$frames" ] && [ ! -f "$video" ]; then
    if command -v ffmpeg >/dev/null 2>&1; then
      echo "setup: encoding the tutorial video into $video"
      ffmpeg -hide_banner -loglevel error -y -framerate 20 -i "$frames/frame-%04d.png" \
        -c:v mpeg4 -q:v 3 -pix_fmt yuv420p -f mp4 "$video.partial" && mv "$video.partial" "$video"
    else
      echo "setup: ffmpeg is missing (Debian package ffmpeg): $video is not encoded" >&2
    fi
  fi
}
encode_video "$generated/tutorial" "$generated/how-to-scan.mp4"
for clip in tutorial-abdominal tutorial-fast; do
  encode_video "$generated/$clip" "$generated/$clip.mp4"
done
