# The runtime settings the game starts with; sourced by run.sh and by the tools that measure a windowed game, so their
# figures are those of the game as a player starts it.
# The young generation's budget is 4 MB: the collector otherwise sizes it from this machine's large processor cache
# and lets a scene load's short-lived garbage (pictures spread for packing, parsed templates) pile up to tens of
# megabytes before it collects; the steady frames allocate nothing, so the smaller budget costs a frame nothing, and
# the menu peaks about 15 MB lower. The runtime reads this setting from the environment only.
export DOTNET_GCgen0size=0x400000
