#!/bin/sh
# Writes the Media screen's looping clip: colour bars with a box sliding along the bottom, 2 s at 15 fps.
# Run from the repository root: sh demo/tools/demo_clip.sh
exec ffmpeg -v error -nostdin -y -f lavfi -i "smptebars=s=160x90:r=15" -t 2 \
  -vf "drawbox=x='mod(t*80,160)':y=72:w=20:h=14:color=white:t=fill" \
  -c:v mpeg4 -q:v 4 -pix_fmt yuv420p -movflags +faststart demo/Assets/UI/Prefabs/Media/bars.mp4
