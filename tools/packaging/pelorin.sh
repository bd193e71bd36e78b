#!/bin/sh
# Starts the installed game; the game finds its content next to its own executable.
exec /opt/pelorin/Pelorin "$@"
