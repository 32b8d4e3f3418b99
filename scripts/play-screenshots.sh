#!/bin/bash
# The play's screenshot series: a fresh account plays through --auto-play in the window (DISPLAY must be set, e.g.
# an Xvfb display) and each step's frame is written to DIR (default docs/screenshots) as play-*.png.
# usage: scripts/play-screenshots.sh [DIR] [extra flags for the program]
set -e
S=$(realpath "${1:-docs/screenshots}"); shift || true
D=$(mktemp -d)
trap 'rm -rf "$D"' EXIT
dotnet run -c Release --project src/Realm -- --data "$D" --auto-login shots1 --auto-play "$@" \
 --screenshot-on "resupdate.result:5=$S/play-update.png" \
 --screenshot-on "uilayer.show.login+5=$S/play-login.png" \
 --screenshot-on "autologin.stage:creating-a-character+9=$S/play-role-creation.png" \
 --screenshot-on "autoplay.step:town+2=$S/play-town.png" \
 --screenshot-on "autoplay.step:quest-offer+2=$S/play-quest.png" \
 --screenshot-on "autoplay.step:field+2=$S/play-field.png" \
 --screenshot-on "autoplay.step:fight+1=$S/play-fight.png" \
 --screenshot-on "autoplay.step:auto-fight+6=$S/play-auto-fight.png" \
 --screenshot-on "autoplay.step:mounted=$S/play-mounted.png" \
 --screenshot-on "story.dialog.shown+6=$S/play-cutscene.png" \
 --screenshot-on "autoplay.step:bag=$S/play-bag.png" \
 --screenshot-on "autoplay.step:character=$S/play-character.png" \
 --screenshot-on "autoplay.step:quality-1=$S/play-quality-1.png" \
 --screenshot-on "autoplay.step:quality-3=$S/play-quality-3.png" \
 --screenshot-on "autoplay.step:chat+2=$S/play-chat.png" \
 --screenshot-on "autoplay.step:quest-done=$S/play-quest-done.png" \
 --screenshot-on "autoplay.step:dragon+2=$S/play-dragon.png" \
 --screenshot-on "autoplay.step:double-ride+2=$S/play-double-ride.png"
