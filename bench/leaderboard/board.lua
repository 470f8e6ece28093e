-- wrk -s board.lua URL -- USERS_FILE : getboard with the caller's rank, each request from the next user of the list.
-- PACE_MS=N: each connection waits N ms between requests (64 connections at 3 ms is about 20,000 a second).
dofile((debug.getinfo(1, "S").source:sub(2):match("(.*/)") or "./") .. "common.lua")
each_user("/game/pebblegap/getboard", function(user) return '{"UserID":"' .. user .. '"}' end)
