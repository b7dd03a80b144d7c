#!/bin/sh
# Writes the Play view's "win" sound: three rising notes (C5, E5, G5), each fading, 0.6 s in all.
# Run from the repository root: sh demo/tools/play_win_sound.sh
exec ffmpeg -v error -nostdin -y -f lavfi -i "aevalsrc='0.5*(sin(2*PI*523.25*t)*between(t,0,0.2)*exp(-8*t)+sin(2*PI*659.25*t)*between(t,0.15,0.4)*exp(-8*(t-0.15))+sin(2*PI*783.99*t)*gte(t,0.3)*exp(-6*(t-0.3)))':s=44100:d=0.6" \
  -ac 1 -c:a libmp3lame -b:a 64k demo/Assets/Audios/Sound/win.mp3
