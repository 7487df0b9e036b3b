#!/usr/bin/env bash
# Writes the play-through's input scripts (the long stretches of taps are generated here rather than typed).
# Frame numbers count from 1 at launch; every menu launch first shows the 5-second loading cover.
set -euo pipefail
cd "$(dirname "$0")"

# A blind Prime run: 20 flips at a steady beat (the run ends within seconds); then, dead or alive, back to the
# menu: the interstitial that may follow a death is closed, Esc pauses a live run, and both panels have MENU.
prime_run() {
  local f=$1
  for i in $(seq 1 20); do echo "$f key Space"; f=$((f+41)); done
  echo "$f click CloseAdButton"; echo "$((f+5)) key Escape"; echo "$((f+15)) click Menu"
  echo "$((f+45)) click CloseAdButton"; echo "$((f+50)) click Menu"
}

# A Pursuit stretch: flips at a beat, RETRY whenever the game-over panel is up (and the interstitial that
# every third death brings is closed first); then no more flips, and MENU once the run is over.
pursuit_run() {
  local s=$1 e=$(( $1 + $2 ))
  { for f in $(seq "$s" 61 "$e"); do echo "$f key Space"; done
    for f in $(seq $((s+60)) 97 "$e"); do echo "$f click StartButton"; done
    for f in $(seq $((s+110)) 97 "$e"); do echo "$f click CloseAdButton"; done; } | sort -n
  for k in 1 2 3 4 5 6 7 8; do echo "$((e + k*120 - 30)) click CloseAdButton"; echo "$((e + k*120)) click anamenubutton"; done
}

{
cat <<'EOF'
# First launch: the loading cover lifts after 5 s, then the name card asks for a name.
330 tap 540 820
335 type Alex
340 click SaveName
# The reward calendar: three claims.
360 click openPanel calendarPanel
370 click ClaimReward 0
380 click ClaimReward 1
390 click ClaimReward 2
400 click ClosePanel calendarPanel
# Loot boxes: each opens with what it paid.
420 click openPanel lootBoxPanel
430 click ClaimDiamondLootBox
440 click CloseRewardPanel
450 click ClaimGoldLootBox
460 click CloseRewardPanel
470 click ClaimLootBox
480 click CloseRewardPanel
490 click ClosePanel lootBoxPanel
# The rewarded ad: a card counts down 5 s and pays clicker coins.
500 click OdulluReklamGoster
# Social rewards: each FOLLOW opens its page (logged with --no-browser), pays emeralds and goes away.
880 click YouTubeAndEmerald.OnButtonClick
890 click ınstagold.OnButtonClick
# The character shop: page on to the emerald character and buy it; it is selected at once.
900 click ShopButton
EOF
f=910; for i in $(seq 1 8); do echo "$f click SonrakiKarakter"; f=$((f+5)); done
cat <<'EOF'
950 click newC5
# Back one page and forward again.
960 click OncekiKarakter
970 click SonrakiKarakter
980 click ShopQuitButton
# Prime mode, map 1, with the new character.
1000 click PlayButton
1010 click Level1Button
EOF
prime_run 1060
} > 01-first-launch.txt

{
cat <<'EOF'
# Second launch: the name is remembered. Settings is the fifth counted menu click, so the promotion
# panel shows over it; its close button appears after 3 s.
310 click SettingsButton
320 click CloseAdPanel
# (its GET IT FREE button is there at once: the promoted game's page, logged)
330 click OpenTargetLink
520 click CloseAdPanel
# Settings: the music down to a quarter (a tap on the slider), the two links (logged with --no-browser), then close.
525 tap 300 600
530 click OpenWebsite
540 click OpenLink
550 click SettingsQuitButton
# Help and news panels.
560 click openPanel menupanel
570 click menuquitpanel
580 click openPanel panelquit
590 click duyuruButton
# Forge: strike the ore with Space (10 strikes a clicker coin), buy 2X with coins from the market, strike on.
600 click tkbutton
EOF
f=620; for i in $(seq 1 130); do echo "$f key Space"; f=$((f+2)); done
echo "# 5 diamonds -> 320 clicker coins pay for the 2X upgrade"
echo "$f click ExecuteTrade 7"; f=$((f+5))
echo "$f click BuyDoubleYield"; f=$((f+5))
for i in $(seq 1 30); do echo "$f key Space"; f=$((f+2)); done
echo "# 10 diamonds -> 4 emeralds, 30 times; then 1 emerald -> 16 gold, 240 times, for the map unlocks"
for i in $(seq 1 30); do echo "$f click ExecuteTrade 5"; f=$((f+3)); done
for i in $(seq 1 240); do echo "$f click ExecuteTrade 6"; f=$((f+3)); done
echo "$f click ExecuteTrade 0"; f=$((f+10))
echo "$f click Menu"; f=$((f+30))
echo "# Maps: unlock Cavern (500) and Volcano (3000), play each"
echo "$f click PlayButton"; echo "$((f+10)) click Level2Lock"; echo "$((f+20)) click Level3Lock"; echo "$((f+30)) click Level2Button"; f=$((f+80))
prime_run $f; f=$((f+20*41+100))
echo "$f click PlayButton"; echo "$((f+10)) click Level3Button"; f=$((f+60))
prime_run $f; f=$((f+20*41+100))
echo "# Winter is open to everyone this season: its own button on the main screen. Its run is the third"
echo "# death of the session, so the interstitial follows it."
echo "$f click noelrealoyunbutton"; f=$((f+50))
prime_run $f; f=$((f+20*41+100))
echo "# Skills: the tenth counted click brings the promotion again; then buy two skills"
echo "$f click Shop2Button"; echo "$((f+200)) click CloseAdPanel"; f=$((f+210))
echo "$f click BubblePopper"; echo "$((f+10)) click Hammer"; echo "$((f+20)) click Shop2QuitButton"; f=$((f+40))
echo "# last frame $f"
} > 02-settings-forge.txt

{
cat <<'EOF'
# Pursuit, normal: the mode card's GO! button. Run after run (RETRY on the game-over panel) until the total
# survival time passes 600 s, which unlocks both other variants. The flips keep a steady beat.
310 click mod2button
EOF
pursuit_run 330 48000
f=$((330+48000+1000))
cat <<EOF
# Hard: choose it in the modes panel, then GO!
$f click ModPaneliniAc
$((f+10)) click Mod2_Sec
$((f+40)) click mod3button
EOF
f=$((f+60)); pursuit_run $f 1200; f=$((f+1200+1000))
cat <<EOF
# Chaos: the third variant, with its disasters.
$f click ModPaneliniAc
$((f+10)) click Mod3_Sec
$((f+40)) click mod4button
EOF
f=$((f+60)); pursuit_run $f 1200; f=$((f+1200+1000))
echo "# last frame $f"
} > 03-pursuit.txt

{
echo "# The dino runner from its menu button: jump at a beat until a cactus ends the run, restart, then back."
echo "310 click GameScene 9"
for f in $(seq 340 37 1200); do echo "$f key Space"; done
echo "1300 click RestartGame"
for f in $(seq 1340 37 2200); do echo "$f key Space"; done
for k in 1 2 3 4; do echo "$((2200 + k*120)) click anamenubutton"; done
echo "# Settings: CHANGE NAME forgets the name and asks again."
echo "2800 click SettingsButton"
echo "2810 click ResetName"
echo "2830 tap 540 820"
echo "2835 type Kim"
echo "2840 click SaveName"
echo "# last frame 2900"
} > 04-dino.txt

cat > 05-relaunch.txt <<'EOF'
# Relaunch on the same data: the loading cover again (a new process), then the menu as it was left:
# no name card, the new name on the plate, the wallet, the unlocked maps and the Pursuit locks open.
330 click ModPaneliniAc
# last frame 400
EOF
