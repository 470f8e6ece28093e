-- wrk -s board.lua URL -- USERS_FILE : getboard with the caller's rank, each request from the next user of the list.
-- PACE_MS=N: each connection waits N ms between requests (64 connections at 3 ms is about 20,000 a second).
dofile((debug.getinfo(1, "S").source:sub(2):match("(.*/)") or "./") .. "common.lua")
each_user("/game/pebblegap/getboard", function(user) return '{"UserID":"' .. user .. '"}' end)

-- Every answer must give the caller a place: a board that lost its players answers fast and proves nothing.
placeless = 0
function response(status, headers, body)
  if status ~= 200 or not body:find('"You":{', 1, true) then placeless = placeless + 1 end
end

function done(summary, latency, requests)
  local missing = 0
  for _, thread in ipairs(threads) do missing = missing + (thread:get("placeless") or 0) end
  io.write(string.format("answers without the caller's place: %d\n", missing))
end
